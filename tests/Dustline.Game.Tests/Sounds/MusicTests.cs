/*
 * Checks that each music track has the length its tempo and bar count promise, and that its
 * arrangement changes along the way. Tracks supplies the name, tempo and bars of each case, and
 * one test holds that list against the bank's own, so a new track cannot go unchecked.
 */
using Dustline.Engine.Audio.Synthesis;
using Dustline.Game.Content.Sounds;
using Xunit.Abstractions;

namespace Dustline.Game.Tests.Sounds;

/// <summary>Every track is a piece with parts, not a short loop going round.</summary>
public sealed class MusicTests(ITestOutputHelper output)
{
    public static TheoryData<string, float, int> Tracks() => new()
    {
        { SoundBank.MenuMusic, MusicLoops.MenuBpm, MusicLoops.MenuBars },
        { SoundBank.RideMusic, MusicLoops.RideBpm, MusicLoops.RideBars },
        { SoundBank.StoryMusic, MusicLoops.StoryBpm, MusicLoops.StoryBars },
        { SoundBank.SniperMusic, MusicLoops.SniperBpm, MusicLoops.SniperBars },
        { SoundBank.SurvivalMusic, MusicLoops.SurvivalBpm, MusicLoops.SurvivalBars },
    };

    [Fact]
    public void Every_track_is_listed()
    {
        // Both sides are sorted, so order is free, but a missing, extra or doubled track fails.
        Assert.Equal(SoundBank.Music.Order(), Tracks().Select(t => (string)t[0]).Order());
        Assert.All(SoundBank.Music, m => Assert.Contains(m, SoundBank.Loops));
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_track_runs_at_least_sixteen_bars_in_sections_that_differ(string name, float bpm, int bars)
    {
        Assert.True(bars >= 16);
        var s = SoundBank.Get(name).Samples;
        // With four beats a bar, 120 bpm would make a bar of 2 s. The whole length is rounded
        // separately, so rounding errors of single bars do not add up in it.
        var barFrames = (int)MathF.Round(MusicLoops.BeatsPerBar * 60f / bpm * SoundBank.SampleRate);
        var frames = (int)MathF.Round(bars * MusicLoops.BeatsPerBar * 60f / bpm * SoundBank.SampleRate);
        Assert.InRange(s.Length, frames - 2, frames + 2);

        // Four-bar blocks: none is a copy of the one before (the old tracks were one block going round),
        // and the arrangement builds and falls back (their loudness differs).
        var block = 4 * barFrames;
        var levels = new List<float>();
        // A remainder shorter than a block is left out.
        for (var b = 0; b + block <= s.Length; b += block)
        {
            var here = s.AsSpan(b, block);
            levels.Add(Loudness.Integrated(here, SoundBank.SampleRate));
            if (b == 0) continue;
            var before = s.AsSpan(b - block, block);
            double c = 0, e0 = 0, e1 = 0;
            for (var i = 0; i < block; i++)
            {
                c += here[i] * before[i];
                e0 += here[i] * here[i];
                e1 += before[i] * before[i];
            }
            // Correlation normalized by both energies, so volume does not matter: a copy at half
            // level still gives 1. A silent block gives 0 / 0, and NaN fails the comparison below.
            var r = c / Math.Sqrt(e0 * e1);
            output.WriteLine($"{name}: block {b / block} against the one before: {r:0.00}");
            Assert.True(r < 0.9, $"{name}: block {b / block} repeats the one before ({r:0.00})");
        }
        output.WriteLine($"{name}: block loudness {string.Join(", ", levels.Select(l => l.ToString("0.0")))}");
        Assert.True(levels.Max() - levels.Min() >= 1f, $"{name}: every part is as loud as the others");
    }
}
