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

/// <summary>How long a clip takes to synthesize the first time it is asked for.</summary>
[MemoryDiagnoser]
public class AudioSynthesisBench
{
    [Params(SoundBank.M4Shot, SoundBank.EngineLoop, "taunt_0", SoundBank.Explosion, SoundBank.MenuMusic, SoundBank.RideMusic)]
    public string Name { get; set; } = SoundBank.M4Shot;

    [Benchmark]
    public AudioClip Generate()
    {
        SoundBank.Clear();
        return SoundBank.Get(Name);
    }
}
