using Dustline.Engine.Audio;

namespace Dustline.Engine.Tests.Audio;

/// <summary>The dulled mix a badly hurt player hears: a low-pass over the whole output.</summary>
public sealed class MuffleTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly AudioTestScene _scene = new();
    private readonly List<float> _out = [];

    public MuffleTests() => _scene.System.Mixer.Tap = block => _out.AddRange(block);

    public void Dispose()
    {
        AudioMixer.Muffle = 0f;
        _scene.Dispose();
    }

    private float RecentRms(int frames)
    {
        double sum = 0;
        var from = _out.Count / 2 - frames;
        for (var i = from; i < _out.Count / 2; i++) sum += _out[2 * i] * _out[2 * i];
        return (float)Math.Sqrt(sum / frames);
    }

    [Theory]
    [InlineData(5000f, 1f, 0f, 0.25f)] // a high tone all but goes
    [InlineData(5000f, 0.3f, 0.3f, 0.95f)] // a little dulling takes some of it
    [InlineData(60f, 1f, 0.85f, 1.05f)] // a low one stays
    [InlineData(5000f, 0f, 0.97f, 1.03f)] // no dulling: untouched
    public void Dulling_takes_the_highs_out_of_the_mix_and_leaves_the_lows(float hz, float muffle, float minShare, float maxShare)
    {
        AudioTestScene.Listener();
        var s = AudioTestScene.Source(MixerTests.Tone(3f, 0.4f, hz));
        s.Loop = true;
        s.Play();
        AudioTestScene.Frames(20, Dt);
        var clear = RecentRms(4000);
        AudioMixer.Muffle = muffle;
        AudioTestScene.Frames(40, Dt);
        var share = RecentRms(4000) / clear;
        Assert.InRange(share, minShare, maxShare);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    public void A_muffle_out_of_range_is_clamped(float set, float expected)
    {
        AudioMixer.Muffle = set;
        Assert.Equal(expected, AudioMixer.Muffle);
    }
}
