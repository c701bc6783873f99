/*
 * Runs real clips through the audio system without a device and measures what comes out. The
 * constructor resets the static engine loop, adds the audio system and taps the mixer, so each
 * EngineLoop.Frame appends its output blocks to _out. Tests then place sources around the
 * listener, step frames and measure that record, or read a source's volume directly. Dispose
 * resets the loop again, so that no system or object is left for the next test.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Audio.Synthesis;
using Dustline.Engine.Core;
using Dustline.Game.Content.Sounds;
using Xunit.Abstractions;

namespace Dustline.Game.Tests.Sounds;

/// <summary>The game's own clips through the mixer, headless, as a player would hear them.</summary>
public sealed class MixTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly ITestOutputHelper _output;
    private readonly AudioSystem _system;
    /// <summary>
    /// Stereo output with both channels interleaved, in the order the mixer produced it, so its
    /// Count marks a moment in time.
    /// </summary>
    private readonly List<float> _out = [];

    public MixTests(ITestOutputHelper output)
    {
        _output = output;
        // The reset has to come before AddSystem and the listener, which belong to the fresh loop.
        EngineLoop.Reset();
        EngineLoop.StrictExceptions = true;
        _system = new AudioSystem(openDevice: false);
        EngineLoop.AddSystem(_system);
        _system.Mixer.Tap = block => _out.AddRange(block);
        new SceneObject("listener").AddComponent<AudioListener>();
    }

    public void Dispose() => EngineLoop.Reset();

    /// <summary>A source set up as the game's soldiers' are: fully 3D, natural fall-off.</summary>
    private static AudioSource Npc(Vector3 at)
    {
        // The listener is never moved from its default position, so the tests treat these
        // coordinates as offsets from it.
        var o = new SceneObject("npc");
        o.Transform.Position = at;
        var s = o.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.SpatialBlend = 1f;
        s.RolloffMode = AudioRolloffMode.Natural;
        return s;
    }

    [Fact]
    public void A_close_firefight_stays_under_minus_1_dBTP()
    {
        // The player's M4 on full auto (2D, as the weapon rack's source), three rifles a few metres off,
        // a grenade going off nearby, a soldier shouting, the mission music under it all.
        var own = new SceneObject("rack").AddComponent<AudioSource>();
        own.PlayOnAwake = false;
        var rifles = new[] { Npc(new(-4, 0, 3)), Npc(new(5, 0, 4)), Npc(new(0, 0, 7)) };
        var voice = Npc(new(3, 0, 5));
        var blast = Npc(new(-6, 0, 8));
        var music = new SceneObject("music").AddComponent<AudioSource>();
        music.Clip = SoundBank.Get(SoundBank.StoryMusic);
        music.Loop = true;
        music.Play();
        var m4 = SoundBank.Get(SoundBank.M4Shot);
        var ak = SoundBank.Get(SoundBank.Ak47Shot);
        // 180 frames of 1/60 s make three seconds of fire.
        for (var f = 0; f < 180; f++)
        {
            if (f % 6 == 0) own.PlayOneShot(m4); // 600 rounds a minute, one every 0.1 s
            // Each rifle fires every seven frames, about 0.117 s, and the r * 2 offset staggers
            // them: the first at frames 0 and 7, the second at 5 and 12, the third at 3 and 10.
            for (var r = 0; r < rifles.Length; r++)
                if ((f + r * 2) % 7 == 0) rifles[r].PlayOneShot(ak);
            if (f == 40) blast.PlayOneShot(SoundBank.Get(SoundBank.Explosion));
            if (f == 20) voice.PlayOneShot(SoundBank.Get(SoundBank.Alerts[0]));
            EngineLoop.Frame(Dt);
        }
        var before = Loudness.ToDecibels(_system.Mixer.TakePeakBeforeLimiter());
        var truePeak = Loudness.ToDecibels(Loudness.TruePeak(_out.ToArray(), channels: 2));
        var gain = Loudness.ToDecibels(_system.Mixer.TakeLimiterGain());
        var loudness = Loudness.Integrated(_out.ToArray(), AudioMixer.SampleRate, channels: 2);
        _output.WriteLine($"sum before the limiter {before:+0.0;-0.0} dBFS, output {truePeak:0.00} dBTP, deepest limiting {gain:0.0} dB, loudness {loudness:0.0} LUFS");
        // Without this the peak check below could pass on a mix too quiet to need the limiter at
        // all.
        Assert.True(before > 0f, "the firefight should drive the sum over full scale");
        Assert.True(truePeak <= Limiter.CeilingDb, $"the output peaks at {truePeak:0.00} dBTP");
    }

    [Fact]
    public void The_players_gun_wins_a_place_in_a_full_mixer()
    {
        // Far more far-off engines than the mixer sums, then the player fires.
        for (var i = 0; i < AudioMixer.MaxVoices + 10; i++)
        {
            // Rows of ten, each a metre behind the last: source 23 stands at x = -2, z = 62.
            var s = Npc(new(i % 10 - 5, 0, 60 + i / 10));
            s.Clip = SoundBank.Get(SoundBank.EngineLoop);
            s.Volume = 0.1f;
            s.Loop = true;
            s.Play();
        }
        EngineLoop.Frame(Dt);
        EngineLoop.Frame(Dt);
        Assert.Equal(AudioMixer.MaxVoices, _system.Mixer.ActiveVoices);
        // 2000 values are 1000 stereo frames, taken from the very end of the crowd alone. The loud
        // stretch is equally long and starts at the position saved in at, so the two levels
        // compare like with like.
        var quiet = Dsp.Rms(_out.ToArray().AsSpan(_out.Count - 2000));
        var at = _out.Count;
        var own = new SceneObject("rack").AddComponent<AudioSource>();
        own.PlayOneShot(SoundBank.Get(SoundBank.M4Shot));
        EngineLoop.Frame(Dt);
        EngineLoop.Frame(Dt);
        var loud = Dsp.Rms(_out.ToArray().AsSpan(at, 2000));
        // The voice count must still be at its limit, so the shot was heard by displacing another
        // voice and not by exceeding the limit.
        Assert.Equal(AudioMixer.MaxVoices, _system.Mixer.ActiveVoices);
        // Four times the RMS is about 12 dB.
        Assert.True(loud > quiet * 4f, $"the shot is not heard over the crowd: {quiet} before, {loud} after");
    }

    public static TheoryData<string, float, bool> Ranges() => new()
    {
        { SoundBank.Taunts[0], 10f, true },
        { SoundBank.Taunts[0], 35f, true },    // voice lines carry about 40 m
        { SoundBank.Taunts[0], 45f, false },
        { SoundBank.SandSteps[0], 20f, true },
        { SoundBank.SandSteps[0], 35f, false },
        { SoundBank.Ak47Shot, 150f, true },    // past the old 120 m cut-off
        { SoundBank.Ak47Shot, 450f, true },
        { SoundBank.SniperShot, 550f, true },
        { SoundBank.HitSand, 70f, false },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Each_kind_carries_to_its_own_range(string clip, float distance, bool heard)
    {
        var s = Npc(new(0, 0, distance));
        s.MaxDistance = 10f; // the soldiers' sources' own setting: the clip's range wins
        s.Clip = SoundBank.Get(clip);
        // The volume is worked out from position and clip alone, so neither Play nor a frame is
        // needed.
        var gain = s.EffectiveVolume;
        _output.WriteLine($"{clip} at {distance} m: {Loudness.ToDecibels(gain):0.0} dB, low-pass at {AudioSource.DistanceCutoff(distance, s.Clip.MinDistance, s.Clip.Range):0} Hz");
        // An audible clip must stay above -60 dB, a gain of 0.001. One out of range must be
        // exactly zero, not merely faint.
        if (heard) Assert.True(gain > Loudness.FromDecibels(-60f), $"{clip} is silent at {distance} m");
        else Assert.Equal(0f, gain);
    }
}
