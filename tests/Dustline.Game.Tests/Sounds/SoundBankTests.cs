/*
 * Checks the sound bank's clips one by one, against each other and through its cache. The first
 * class measures level, loudness, kind and clip settings; the second covers repeatability,
 * caching, variants, shots and voices; the third examines loop seams; the last covers preparing
 * clips ahead. They all read the static SoundBank, whose Get makes a clip on first use and then
 * keeps it. Two tests clear that cache, so no test may count on a clip made by another. The seam
 * and pitch checks are helpers defined here, and the seam check is itself tested on sines.
 */
using Dustline.Engine.Audio;
using Dustline.Engine.Audio.Synthesis;
using Dustline.Game.Content.Sounds;
using Xunit.Abstractions;

namespace Dustline.Game.Tests.Sounds;

public sealed class SoundBankTests(ITestOutputHelper output)
{
    public static TheoryData<string> AllNames() => new(SoundBank.Names.OrderBy(n => n));

    public static TheoryData<string> LoopNames() => new(SoundBank.Loops);

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_clip_is_finite_within_full_scale_and_audible(string name)
    {
        var clip = SoundBank.Get(name);
        Assert.Equal(name, clip.Name);
        Assert.Equal(SoundBank.SampleRate, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        // Lengths are in seconds: at least 50 ms, and at most a minute for music or 12 s for
        // anything else.
        Assert.InRange(clip.Length, 0.05f, SoundBank.Music.Contains(name) ? 60f : 12f);
        foreach (var x in clip.Samples)
        {
            Assert.True(float.IsFinite(x), $"{name} has a non-finite sample");
            Assert.InRange(x, -1f, 1f);
        }
        // The wave between two samples can rise above both, so a clip that passes the range check
        // above may still fail here.
        var truePeak = Loudness.ToDecibels(Loudness.TruePeak(clip.Samples));
        var dc = Loudness.DcOffset(clip.Samples);
        // Loudness is taken the way the clip's kind prescribes, since an integrated figure suits
        // long sounds and a momentary maximum short ones.
        var loudness = SoundKinds.Measure(clip.Samples, SoundKinds.Profile(SoundBank.KindOf(name)).Measure);
        output.WriteLine($"{name}: {clip.Length:0.000} s, {loudness:0.0} LUFS, true peak {truePeak:0.00} dBTP, DC {dc:0.000000}");
        // Nothing clips, even between the samples, and nothing is left near silence by a broken recipe.
        Assert.True(truePeak <= Limiter.CeilingDb + 0.05f, $"{name} peaks at {truePeak:0.00} dBTP");
        Assert.True(loudness > -40f, $"{name} is nearly silent ({loudness:0.0} LUFS)");
        // No DC: the mean stays under -60 dBFS.
        Assert.True(MathF.Abs(dc) < Loudness.FromDecibels(-60f), $"{name} has a DC offset of {dc}");
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_clip_sits_at_its_kinds_loudness(string name)
    {
        var kind = SoundBank.KindOf(name);
        var profile = SoundKinds.Profile(kind);
        var measured = SoundKinds.Measure(SoundBank.Get(name).Samples, profile.Measure);
        output.WriteLine($"{name} ({kind}): {measured:0.0} LUFS {(profile.Measure == LoudnessMeasure.Integrated ? "integrated" : "momentary max")}, target {profile.TargetLufs}");
        // Two clips of one kind can therefore lie at most twice the tolerance apart.
        Assert.InRange(measured, profile.TargetLufs - SoundKinds.ToleranceLu, profile.TargetLufs + SoundKinds.ToleranceLu);
    }

    public static TheoryData<string, SoundKind> KindSamples() => new()
    {
        { SoundBank.M4Shot, SoundKind.Gun }, { SoundBank.SniperShot, SoundKind.Gun }, { SoundBank.SuppressedShot, SoundKind.SuppressedGun },
        { SoundBank.Taunts[0], SoundKind.Voice }, { SoundBank.SandSteps[0], SoundKind.Footstep }, { SoundBank.CountdownGo, SoundKind.Interface },
        { SoundBank.Coin, SoundKind.Interface }, { SoundBank.MenuMusic, SoundKind.Music }, { SoundBank.Explosion, SoundKind.Explosion },
        { SoundBank.HitSand, SoundKind.BulletImpact }, { SoundBank.GrenadeThrow, SoundKind.Handling },
        { SoundBank.WindLoop, SoundKind.Ambience },
    };

    [Theory]
    [MemberData(nameof(KindSamples))]
    public void Kinds_are_as_a_listener_expects(string name, SoundKind kind) => Assert.Equal(kind, SoundBank.KindOf(name));

    [Fact]
    public void Guns_are_louder_than_voices_voices_than_footsteps_and_no_interface_sound_is_as_loud_as_a_gun()
    {
        // Both helpers use the momentary maximum for all kinds, whatever measure their profile
        // names, so the figures can be compared. A kind without clips makes Max or Min throw,
        // which fails the test.
        float Loudest(SoundKind kind) => SoundBank.Names.Where(n => SoundBank.KindOf(n) == kind)
            .Max(n => Loudness.MomentaryMax(SoundBank.Get(n).Samples, SoundBank.SampleRate));
        float Quietest(SoundKind kind) => SoundBank.Names.Where(n => SoundBank.KindOf(n) == kind)
            .Min(n => Loudness.MomentaryMax(SoundBank.Get(n).Samples, SoundBank.SampleRate));
        // Comparing the quietest of one kind with the loudest of the other orders every pair of
        // clips. The first two margins add up: any gun is more than 6 dB above any footstep.
        Assert.True(Quietest(SoundKind.Gun) > Loudest(SoundKind.Voice) + 3f);
        Assert.True(Quietest(SoundKind.Voice) > Loudest(SoundKind.Footstep) + 3f);
        Assert.True(Quietest(SoundKind.Gun) > Loudest(SoundKind.Interface) + 3f, "the countdown's go or another interface sound is as loud as a gun");
        Assert.True(Quietest(SoundKind.Explosion) >= Loudest(SoundKind.Gun));
    }

    [Fact]
    public void Clips_carry_their_kinds_bus_priority_and_range()
    {
        var music = SoundBank.Get(SoundBank.RideMusic);
        Assert.Equal(AudioBus.Music, music.Bus);
        var bark = SoundBank.Get(SoundBank.Alerts[1]);
        Assert.Equal(AudioBus.Voice, bark.Bus);
        Assert.InRange(bark.Range, 35f, 45f);
        Assert.Equal(AudioBus.Ui, SoundBank.Get(SoundBank.UiClick).Bus);
        var rifle = SoundBank.Get(SoundBank.Ak47Shot);
        Assert.Null(rifle.Bus); // effects, or whatever the source says
        Assert.True(rifle.Range > 120f, "rifles carry well beyond 120 m");
        Assert.True(rifle.Priority > SoundBank.Get(SoundBank.SandSteps[0]).Priority);
        // Together with the line above this sets the order in which sounds matter: a bark ranks at
        // least level with a rifle, and a rifle strictly above a footstep.
        Assert.True(bark.Priority >= rifle.Priority);
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void One_shots_start_and_end_at_zero(string name)
    {
        // Loops pass here untested, because they may start and end anywhere on the wave as long as
        // both ends meet; LoopSeamTests checks that.
        if (SoundBank.Loops.Contains(name)) return;
        var s = SoundBank.Get(name).Samples;
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{name}: first {s[0]}, last {s[^1]}");
    }
}

public sealed class SoundBankShapeTests
{
    [Fact]
    public void Making_a_clip_again_gives_the_same_samples()
    {
        // Generate makes a clip anew while Get may return the kept one, so any randomness in a
        // recipe has to come out the same each time.
        foreach (var name in SoundBank.Names)
            Assert.True(SoundBank.Generate(name).Samples.AsSpan().SequenceEqual(SoundBank.Get(name).Samples), $"{name} is not deterministic");
    }

    [Fact]
    public void Clips_are_made_once_and_kept()
    {
        // Clearing first makes the result independent of earlier tests. From here to the last
        // check nothing else may fetch the coin or the menu music.
        SoundBank.Clear();
        Assert.False(SoundBank.IsCached(SoundBank.Coin));
        var a = SoundBank.Get(SoundBank.Coin);
        Assert.True(SoundBank.IsCached(SoundBank.Coin));
        Assert.Same(a, SoundBank.Get(SoundBank.Coin));
        Assert.False(SoundBank.IsCached(SoundBank.MenuMusic)); // nothing else was made on the way
    }

    [Fact]
    public void Unknown_names_throw_from_get_and_fail_try_get()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => SoundBank.Get("no_such_sound"));
        Assert.Contains("no_such_sound", e.Message);
        Assert.False(SoundBank.TryGet("no_such_sound", out var clip));
        Assert.Null(clip);
        Assert.True(SoundBank.TryGet(SoundBank.UiClick, out clip));
        Assert.NotNull(clip);
    }

    public static TheoryData<string[]> VariantSets() => new()
    {
        SoundBank.SandSteps, SoundBank.ConcreteSteps, SoundBank.Taunts, SoundBank.Alerts,
        SoundBank.StayOrders, SoundBank.FollowOrders, SoundBank.MoveToOrders, SoundBank.Jokes,
    };

    [Theory]
    [MemberData(nameof(VariantSets))]
    public void Variants_of_a_sound_differ_from_each_other(string[] names)
    {
        Assert.True(names.Length >= 2);
        var clips = SoundBank.GetAll(names);
        // Compares each pair once, so four variants make six comparisons. Clips of different
        // length count as different.
        for (var i = 0; i < clips.Length; i++)
            for (var j = i + 1; j < clips.Length; j++)
                Assert.False(clips[i].Samples.AsSpan().SequenceEqual(clips[j].Samples), $"{names[i]} and {names[j]} are the same");
    }

    [Fact]
    public void Every_shot_is_a_different_sound()
    {
        string[] shots = [SoundBank.PistolShot, SoundBank.M4Shot, SoundBank.Ak47Shot, SoundBank.Mp5Shot, SoundBank.ShotgunShot, SoundBank.SniperShot, SoundBank.SuppressedShot];
        // Duration plus RMS level serves as a fingerprint, and all seven must be distinct.
        Assert.Equal(shots.Length, shots.Select(n => SoundBank.Get(n).Length + Dsp.Rms(SoundBank.Get(n).Samples)).Distinct().Count());
    }

    [Fact]
    public void A_shot_hits_at_once_and_a_suppressed_one_is_quieter_than_the_rifle()
    {
        foreach (var name in new[] { SoundBank.PistolShot, SoundBank.M4Shot, SoundBank.SniperShot })
        {
            var s = SoundBank.Get(name).Samples;
            // The loudest moment is in the first 20 ms: a shot has no lead-in (its limited peaks there are within 1 dB of the clip's).
            var early = Dsp.Peak(s.AsSpan(0, SoundBank.SampleRate / 50));
            // Within 1 dB means at least about 89 % of the overall peak.
            Assert.True(Loudness.ToDecibels(early) > Loudness.ToDecibels(Dsp.Peak(s)) - 1f, $"{name}: {early} in the first 20 ms, {Dsp.Peak(s)} overall");
        }
        var firstTenth = SoundBank.SampleRate / 10;
        var suppressed = Dsp.Rms(SoundBank.Get(SoundBank.SuppressedShot).Samples.AsSpan(0, firstTenth));
        var rifle = Dsp.Rms(SoundBank.Get(SoundBank.Ak47Shot).Samples.AsSpan(0, firstTenth));
        // A factor of 0.8 is about 2 dB. Only the first 100 ms of each are compared, so tails of
        // different length do not sway the averages.
        Assert.True(suppressed < rifle * 0.8f, $"suppressed {suppressed} vs rifle {rifle}");
    }

    public static TheoryData<string> VoiceNames() =>
        new(SoundBank.Taunts.Concat(SoundBank.Alerts).Concat(SoundBank.StayOrders).Concat(SoundBank.FollowOrders).Concat(SoundBank.MoveToOrders).Concat(SoundBank.Jokes));

    [Theory]
    [MemberData(nameof(VoiceNames))]
    public void Barks_are_voiced_with_a_speaking_pitch(string name)
    {
        var s = SoundBank.Get(name).Samples;
        var (strength, hz) = Loudest_window_periodicity(s, SoundBank.SampleRate);
        // A voice repeats itself every glottal cycle (80 to 300 Hz for these speakers); noise would not.
        Assert.True(strength > 0.5f, $"{name}: periodicity {strength:0.00}");
        Assert.InRange(hz, 80f, 300f);
    }

    /// <summary>Normalized autocorrelation peak over the pitch range in the loudest 40 ms of a clip, and its frequency.</summary>
    private static (float Strength, float Hz) Loudest_window_periodicity(float[] s, int rate)
    {
        // A 40 ms window moved on by 10 ms at a time. It holds at least three cycles of an 80 Hz
        // voice, enough to see the wave repeat.
        var w = rate / 25;
        var best = 0;
        var bestEnergy = 0.0;
        for (var start = 0; start + w < s.Length; start += w / 4)
        {
            double e = 0;
            for (var i = 0; i < w; i++) e += s[start + i] * s[start + i];
            // Only the loudest window is examined, since pauses and breathy sounds have no steady
            // pitch.
            if (e > bestEnergy) (bestEnergy, best) = (e, start);
        }
        var (strength, lagAt) = (0f, 0);
        // Lags run from 400 Hz down to 70 Hz, wider than the accepted 80 to 300 Hz, so a pitch
        // outside is found and rejected, not forced to the edge. At 48000 Hz, a lag of 320 samples
        // would mean 150 Hz. The second condition keeps the shifted window inside the clip, so a
        // window near the end tries fewer lags.
        for (var lag = rate / 400; lag <= rate / 70 && best + w + lag < s.Length; lag++)
        {
            double c = 0, e0 = 0, e1 = 0;
            for (var i = 0; i < w; i++)
            {
                c += s[best + i] * s[best + i + lag];
                e0 += s[best + i] * s[best + i];
                e1 += s[best + i + lag] * s[best + i + lag];
            }
            // Dividing by both energies gives 1 for a perfect repeat at any volume; the small
            // constant turns silence into 0 instead of NaN.
            var r = (float)(c / Math.Sqrt(e0 * e1 + 1e-12));
            // Only a strictly better match replaces the last one, so on a tie the shorter lag, the
            // higher pitch, stands.
            if (r > strength) (strength, lagAt) = (r, lag);
        }
        // With no positive correlation at any lag the frequency is 0, which fails the caller's
        // range check.
        return (strength, lagAt == 0 ? 0f : (float)rate / lagAt);
    }
}

public sealed class LoopSeamTests
{
    [Theory]
    [MemberData(nameof(SoundBankTests.LoopNames), MemberType = typeof(SoundBankTests))]
    public void Loops_join_end_to_start_without_a_click(string name)
    {
        var s = SoundBank.Get(name).Samples;
        Assert.True(Joins_smoothly(s, out var why), $"{name}: {why}");
    }

    [Fact]
    public void The_engine_loop_holds_whole_firing_cycles()
    {
        var clip = SoundBank.Get(SoundBank.EngineLoop);
        // Duration times firing rate. A 2 s loop at 30 Hz would hold 60 cycles; at 2.01 s it would
        // hold 60.3, and the engine would miss a beat each time round.
        var cycles = clip.Frames * RideSounds.EngineFiringHz / clip.SampleRate;
        Assert.Equal(MathF.Round(cycles), cycles, 3);
    }

    [Fact]
    public void The_seam_check_catches_a_cut_wave_and_a_fade_at_the_seam()
    {
        // A sine of 10.5 cycles jumps at the seam; a fade-out makes a dip. Both must be caught, a whole-cycle sine not.
        const int rate = SoundBank.SampleRate;
        // Half a second holding the given number of cycles. Ten end where they began. After 10.5
        // the wave is back near zero but falling while the start rises, so the bend gives it away.
        // After 10.25 it ends near 1 and drops to 0, which the step catches.
        float[] Sine(double cycles) => Enumerable.Range(0, rate / 2).Select(i => MathF.Sin((float)(2 * Math.PI * cycles * i / (rate / 2)))).ToArray();
        Assert.True(Joins_smoothly(Sine(10), out _));
        Assert.False(Joins_smoothly(Sine(10.5), out _));
        Assert.False(Joins_smoothly(Sine(10.25), out _));
    }

    /// <summary>
    /// The step from the last sample to the first, and the bend there, are no bigger than the clip's own
    /// ordinary steps and bends (99th percentile), so nothing new happens at the seam.
    /// </summary>
    internal static bool Joins_smoothly(float[] s, out string why)
    {
        var n = s.Length;
        // Needs at least three samples, or there is no bend to compare with.
        var steps = new float[n - 1];
        var bends = new float[n - 2];
        for (var i = 0; i + 1 < n; i++) steps[i] = MathF.Abs(s[i + 1] - s[i]);
        for (var i = 0; i + 2 < n; i++) bends[i] = MathF.Abs(s[i + 2] - 2 * s[i + 1] + s[i]);
        Array.Sort(steps);
        Array.Sort(bends);
        // The 99th percentile, not the maximum, so that a few sharp transients inside the clip
        // cannot excuse a click at the seam. Of 1000 sorted steps it takes the one at index 990.
        var step99 = steps[(int)(steps.Length * 0.99)];
        var bend99 = bends[(int)(bends.Length * 0.99)];
        var seamStep = MathF.Abs(s[0] - s[n - 1]);
        // Two bends span the seam, one centred on the last sample and one on the first, and the
        // larger counts.
        var seamBend = MathF.Max(MathF.Abs(s[0] - 2 * s[n - 1] + s[n - 2]), MathF.Abs(s[1] - 2 * s[0] + s[n - 1]));
        why = $"seam step {seamStep:0.0000} vs {step99:0.0000}, bend {seamBend:0.0000} vs {bend99:0.0000}";
        // The small allowance keeps very smooth or quiet clips from failing on tiny differences.
        // The text in why is filled in on success too.
        return seamStep <= step99 + 1e-4f && seamBend <= bend99 + 1e-4f;
    }
}

public sealed class SoundBankPrepareTests
{
    [Fact]
    public async Task Prepared_clips_are_the_ones_get_returns()
    {
        SoundBank.Clear();
        // The unknown name is deliberate: the await would rethrow if Prepare failed on it, and the
        // valid names beside it must still be made.
        await SoundBank.Prepare(SoundBank.RideMusic, SoundBank.Horn, "no_such_sound");
        Assert.True(SoundBank.IsCached(SoundBank.RideMusic));
        Assert.True(SoundBank.IsCached(SoundBank.Horn));
        var clip = SoundBank.Get(SoundBank.RideMusic);
        Assert.Same(clip, SoundBank.Get(SoundBank.RideMusic));
        Assert.True(clip.Samples.AsSpan().SequenceEqual(SoundBank.Generate(SoundBank.RideMusic).Samples));
    }
}
