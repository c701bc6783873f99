using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Game.Content.Sounds;

namespace Dustline.Bench;

/// <summary>The audio system's frame work with many sounding sources (no device: the state side alone).</summary>
[MemoryDiagnoser]
public class AudioFrameBench
{
    private readonly List<AudioSource> _sources = [];

    [Params(50, 500)]
    public int Sources { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Log.ToConsole = false;
        EngineLoop.AddSystem(new AudioSystem(openDevice: false));
        new SceneObject("listener").AddComponent<AudioListener>();
        var loop = new AudioClip("loop", 44100, 1, new float[44100]);
        for (var i = 0; i < Sources; i++)
        {
            var o = new SceneObject($"s{i}");
            o.Transform.Position = new Vector3(i % 20, 0, i / 20);
            var s = o.AddComponent<AudioSource>();
            s.Clip = loop;
            s.Loop = true;
            s.SpatialBlend = i % 2;
            s.RolloffMode = AudioRolloffMode.Linear;
            s.MaxDistance = 30f;
            s.Play();
            _sources.Add(s);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    /// <summary>
    /// One engine frame of 0.05 s: every source advances; every fourth fires a one-shot that ends within
    /// the frame; volume and pan of all are read as the device side does.
    /// </summary>
    [Benchmark]
    public void Frame()
    {
        for (var i = 0; i < _sources.Count; i += 4) _sources[i].PlayOneShot(Shot);
        EngineLoop.Frame(0.05f);
        var sum = 0f;
        foreach (var s in _sources) sum += s.EffectiveVolume + s.Pan;
        Sink = sum;
    }

    private static readonly AudioClip Shot = new("shot", 44100, 1, new float[2000]);

    public float Sink;
}

/// <summary>
/// The mixer's own work: a second of output (44 100 frames) with a number of voices sounding, panned
/// and darkened by distance, through the limiter. The real-time budget is one second per second; the
/// figure to watch is how small a share of it the mix takes.
/// </summary>
[MemoryDiagnoser]
public class AudioMixBench
{
    private readonly float[] _block = new float[1024 * AudioMixer.Channels];
    private AudioSystem _system = null!;

    [Params(8, AudioMixer.MaxVoices)]
    public int Voices { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Log.ToConsole = false;
        _system = new AudioSystem(openDevice: false);
        EngineLoop.AddSystem(_system);
        new SceneObject("listener").AddComponent<AudioListener>();
        var clip = SoundBank.Get(SoundBank.EngineLoop);
        for (var i = 0; i < Voices; i++)
        {
            var o = new SceneObject($"s{i}");
            o.Transform.Position = new Vector3(i % 8 - 4, 0, 2 + i);
            var s = o.AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.RolloffMode = AudioRolloffMode.Natural;
            s.Pitch = 0.8f + 0.01f * i;
            s.Play();
        }
        EngineLoop.Frame(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark]
    public void RenderOneSecond()
    {
        for (var done = 0; done < AudioMixer.SampleRate; done += 1024) _system.Mixer.Render(_block);
    }
}

/// <summary>
/// How long a clip takes to synthesize and level the first time it is asked for (the guns pass the
/// clip limiter; the music tracks are the longest to make and are the ones to prepare early or cache).
/// </summary>
[MemoryDiagnoser]
public class AudioSynthesisBench
{
    [Params(SoundBank.M4Shot, SoundBank.SniperShot, SoundBank.EngineLoop, "taunt_0", SoundBank.Explosion,
        SoundBank.MenuMusic, SoundBank.RideMusic, SoundBank.StoryMusic, SoundBank.SniperMusic, SoundBank.SurvivalMusic)]
    public string Name { get; set; } = SoundBank.M4Shot;

    [Benchmark]
    public AudioClip Generate()
    {
        SoundBank.Clear();
        return SoundBank.Get(Name);
    }
}
