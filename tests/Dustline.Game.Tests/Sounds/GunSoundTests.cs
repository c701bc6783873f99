using Dustline.Engine.Audio.Synthesis;
using Dustline.Game.Content.Sounds;
using Xunit.Abstractions;

namespace Dustline.Game.Tests.Sounds;

/// <summary>The shots as a player tells them apart: their first tens of milliseconds, their body on small speakers, their tail.</summary>
public sealed class GunSoundTests(ITestOutputHelper output)
{
    private const int Rate = SoundBank.SampleRate;

    private static readonly string[] Guns = [SoundBank.PistolShot, SoundBank.M4Shot, SoundBank.Ak47Shot, SoundBank.Mp5Shot, SoundBank.ShotgunShot, SoundBank.SniperShot];

    /// <summary>Octave band centres the spectra are compared in.</summary>
    private static readonly float[] Bands = [63f, 125f, 250f, 500f, 1000f, 2000f, 4000f, 8000f, 16000f];

    /// <summary>Energy per octave band (dB, relative to the whole) of a stretch of a clip.</summary>
    private static float[] Spectrum(ReadOnlySpan<float> s)
    {
        var energy = new double[Bands.Length];
        for (var b = 0; b < Bands.Length; b++)
        {
            var f = Biquad.BandPass(Rate, Bands[b], 1.41f);
            foreach (var x in s)
            {
                var y = f.Process(x);
                energy[b] += y * y;
            }
        }
        var total = energy.Sum() + 1e-12;
        return energy.Select(e => (float)(10 * Math.Log10(e / total + 1e-12))).ToArray();
    }

    /// <summary>The share of a stretch's energy that passes a filter.</summary>
    private static double Share(ReadOnlySpan<float> s, Biquad filter)
    {
        double passed = 0, all = 0;
        foreach (var x in s)
        {
            var y = filter.Process(x);
            passed += y * y;
            all += x * x;
        }
        return passed / all;
    }

    private static float Distance(float[] a, float[] b) => MathF.Sqrt(a.Zip(b, (x, y) => (x - y) * (x - y)).Average());

    [Fact]
    public void Every_gun_has_a_spectrum_of_its_own_in_its_first_80_ms()
    {
        var head = Rate * 80 / 1000;
        var spectra = Guns.ToDictionary(g => g, g => Spectrum(SoundBank.Get(g).Samples.AsSpan(0, head)));
        foreach (var g in Guns) output.WriteLine($"{g}: {string.Join(" ", spectra[g].Select(v => $"{v,6:0.0}"))}");
        for (var i = 0; i < Guns.Length; i++)
            for (var j = i + 1; j < Guns.Length; j++)
            {
                var d = Distance(spectra[Guns[i]], spectra[Guns[j]]);
                output.WriteLine($"{Guns[i]} / {Guns[j]}: {d:0.0} dB");
                // The heavy guns were the ones that sounded alike; they must stand furthest apart.
                var heavy = new[] { SoundBank.Ak47Shot, SoundBank.ShotgunShot, SoundBank.SniperShot };
                var limit = heavy.Contains(Guns[i]) && heavy.Contains(Guns[j]) ? 4f : 2.5f;
                Assert.True(d >= limit, $"{Guns[i]} and {Guns[j]} differ by only {d:0.0} dB per band");
            }
    }

    [Theory]
    [MemberData(nameof(GunNames))]
    public void A_gun_keeps_its_body_above_100_Hz(string gun)
    {
        var share = Share(SoundBank.Get(gun).Samples.AsSpan(0, Rate * 150 / 1000), Biquad.LowPass(Rate, 100f));
        output.WriteLine($"{gun}: {share:P0} of the first 150 ms below 100 Hz");
        Assert.True(share < 0.3, $"{gun}: {share:P0} of its body is below 100 Hz");
    }

    [Theory]
    [InlineData(SoundBank.PistolShot)]
    [InlineData(SoundBank.M4Shot)]
    [InlineData(SoundBank.Ak47Shot)]
    [InlineData(SoundBank.SniperShot)]
    public void A_shot_opens_with_a_bright_crack(string gun)
    {
        var share = Share(SoundBank.Get(gun).Samples.AsSpan(0, Rate * 3 / 1000), Biquad.HighPass(Rate, 2000f));
        Assert.True(share > 0.4, $"{gun}: {share:P0} of the first 3 ms above 2 kHz");
    }

    public static TheoryData<string> GunNames() => new(Guns);

    [Theory]
    [MemberData(nameof(GunNames))]
    public void The_tail_is_a_diffuse_wash_not_a_repeat(string gun) =>
        Assert.True(TailIsDiffuse(SoundBank.Get(gun).Samples, out var why), $"{gun}: {why}");

    [Fact]
    public void The_tail_check_catches_a_delayed_copy_of_the_shot()
    {
        var s = (float[])SoundBank.Get(SoundBank.M4Shot).Samples.Clone();
        var dry = (float[])s.Clone();
        Dsp.Mix(s, dry, Rate * 23 / 100, 0.3f);
        Assert.False(TailIsDiffuse(s, out _));
    }

    /// <summary>
    /// From 60 ms on, no 25 ms stretch is more than 6 dB louder than the stretches that ended just
    /// before it began: the tail only dies away (a wash wavers by a few dB; a repeat of the shot
    /// stands 10 dB and more over it).
    /// </summary>
    private static bool TailIsDiffuse(float[] s, out string why)
    {
        var w = Rate / 40;
        var hop = Rate / 200;
        var levels = new List<float>();
        for (var start = Rate * 60 / 1000; start + w <= s.Length; start += hop) levels.Add(Loudness.ToDecibels(Dsp.Rms(s.AsSpan(start, w))));
        var span = w / hop;
        for (var i = 2 * span; i < levels.Count; i++)
        {
            var before = float.MinValue;
            for (var k = i - 2 * span; k <= i - span; k++) before = MathF.Max(before, levels[k]);
            if (levels[i] > -70f && levels[i] > before + 6f)
            {
                why = $"the tail swells by {levels[i] - before:0.0} dB at {60 + i * 5} ms";
                return false;
            }
        }
        why = "";
        return true;
    }
}
