using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Audio;

public sealed class SpatialVolumeTests : IDisposable
{
    private readonly AudioTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    // Listener at the origin, source on its right; min 2, max 10, source volume 0.8.
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 1f, 1f, 0.8f)]      // inside min: full
    [InlineData(AudioRolloffMode.Linear, 2f, 1f, 0.8f)]      // at min: full
    [InlineData(AudioRolloffMode.Linear, 6f, 1f, 0.4f)]      // half way: half
    [InlineData(AudioRolloffMode.Linear, 10f, 1f, 0f)]       // at max: silent
    [InlineData(AudioRolloffMode.Linear, 25f, 1f, 0f)]       // beyond max: silent
    [InlineData(AudioRolloffMode.Linear, 6f, 0f, 0.8f)]      // 2D ignores distance
    [InlineData(AudioRolloffMode.Linear, 25f, 0f, 0.8f)]
    [InlineData(AudioRolloffMode.Linear, 6f, 0.5f, 0.6f)]    // half 2D (0.8) + half 3D (0.4)
    [InlineData(AudioRolloffMode.Linear, 25f, 0.5f, 0.4f)]   // the 2D half stays
    [InlineData(AudioRolloffMode.Linear, 25f, 0.43f, 0.456f)] // the bike engine's blend, out of range
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 1f, 0.8f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 1f, 0.4f)] // min / d
    [InlineData(AudioRolloffMode.Logarithmic, 40f, 1f, 0.16f)] // stops falling at max: min / max
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.5f, 0.6f)]
    [InlineData(AudioRolloffMode.Natural, 1f, 1f, 0.8f)]
    [InlineData(AudioRolloffMode.Natural, 4f, 1f, 0.4f)]      // min / d, the taper not yet begun (at half the range)
    [InlineData(AudioRolloffMode.Natural, 8f, 1f, 0.0691f)]   // min / d and most of the taper: 0.8 * 0.25 * 0.3455
    [InlineData(AudioRolloffMode.Natural, 10f, 1f, 0f)]       // silent at the range
    [InlineData(AudioRolloffMode.Natural, 25f, 1f, 0f)]
    public void Volume_follows_distance_and_blend(AudioRolloffMode mode, float distance, float blend, float expected)
    {
        AudioTestScene.Listener();
        var s = AudioTestScene.Source(position: new Vector3(distance, 0f, 0f));
        s.RolloffMode = mode;
        s.MinDistance = 2f;
        s.MaxDistance = 10f;
        s.Volume = 0.8f;
        s.SpatialBlend = blend;
        Assert.Equal(expected, s.EffectiveVolume, 3);
    }

    [Theory]
    [InlineData(5f, 0.2f)]       // 1 / 5: a voice line at 5 m
    [InlineData(30f, 0.01667f)]  // well past the source's own 10 m, inside the clip's 40 m: 1 / 30 * half the taper
    [InlineData(41f, 0f)]
    public void Natural_fall_off_reaches_to_the_clips_own_range(float distance, float expected)
    {
        AudioTestScene.Listener();
        var clip = new AudioClip("line", 8000, 1, new float[800]) { Range = 40f };
        var s = AudioTestScene.Source(clip, new Vector3(0, 0, distance));
        s.SpatialBlend = 1f;
        s.RolloffMode = AudioRolloffMode.Natural;
        s.MaxDistance = 10f;
        Assert.Equal(expected, s.EffectiveVolume, 4);
    }

    [Theory]
    [InlineData(2f, 1f)]      // inside the clip's own 4 m: its full level, though the source's minimum is 1 m
    [InlineData(8f, 0.5f)]    // 4 / 8
    public void Natural_fall_off_starts_at_the_clips_own_distance(float distance, float expected)
    {
        AudioTestScene.Listener();
        var clip = new AudioClip("shout", 8000, 1, new float[800]) { MinDistance = 4f, Range = 40f };
        var s = AudioTestScene.Source(clip, new Vector3(distance, 0, 0));
        s.SpatialBlend = 1f;
        s.RolloffMode = AudioRolloffMode.Natural;
        Assert.Equal(expected, s.EffectiveVolume, 4);
        s.RolloffMode = AudioRolloffMode.Logarithmic; // other modes keep the source's own settings
        Assert.Equal(1f / distance, s.EffectiveVolume, 4);
    }

    [Theory]
    [InlineData(0.5f, 100f, 1f, 20000f)] // inside the minimum distance: open
    [InlineData(10f, 100f, 1f, 4899f)]   // half way on a log scale: the geometric middle of 20 kHz and 1.2 kHz
    [InlineData(100f, 100f, 1f, 1200f)]
    [InlineData(400f, 100f, 1f, 1200f)]
    [InlineData(10f, 100f, 0f, 20000f)]  // a 2D source is never darkened
    public void The_low_pass_closes_with_distance(float distance, float range, float blend, float expectedHz)
    {
        Assert.Equal(expectedHz, AudioSource.DistanceCutoff(distance, 1f, range, blend), 0);
    }

    [Fact]
    public void Listener_volume_scales_every_source_and_zero_mutes()
    {
        AudioTestScene.Listener();
        var flat = AudioTestScene.Source();
        var near = AudioTestScene.Source(position: new Vector3(0.5f, 0, 0));
        near.SpatialBlend = 1f;
        AudioListener.Volume = 0.5f;
        Assert.Equal(0.5f, flat.EffectiveVolume, 4);
        Assert.Equal(0.5f, near.EffectiveVolume, 4);
        AudioListener.Volume = 0f;
        Assert.Equal(0f, flat.EffectiveVolume);
        Assert.Equal(0f, near.EffectiveVolume);
        AudioListener.Volume = 7f;
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void Mute_silences_without_stopping()
    {
        var s = AudioTestScene.Source(AudioTestScene.Clip(1f));
        s.Play();
        s.Mute = true;
        AudioTestScene.Frames(5);
        Assert.Equal(0f, s.EffectiveVolume);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.1f, s.Time, 3);
    }

    [Fact]
    public void Pan_follows_the_listeners_right_and_turns_with_it()
    {
        var listener = AudioTestScene.Listener();
        var right = AudioTestScene.Source(position: new Vector3(3, 0, 0));
        var ahead = AudioTestScene.Source(position: new Vector3(0, 0, 3));
        right.SpatialBlend = 1f;
        ahead.SpatialBlend = 1f;
        Assert.Equal(1f, right.Pan, 4);
        Assert.Equal(0f, ahead.Pan, 4);

        // Turning right by 90 degrees: the source on the right is now ahead, the one ahead on the left.
        listener.Transform.Rotation = MathX.Euler(new Vector3(0, 90, 0));
        Assert.Equal(0f, right.Pan, 3);
        Assert.Equal(-1f, ahead.Pan, 3);

        right.SpatialBlend = 0.5f;
        listener.Transform.Rotation = Quaternion.Identity;
        Assert.Equal(0.5f, right.Pan, 4);
        right.SpatialBlend = 0f;
        Assert.Equal(0f, right.Pan);
    }

    [Fact]
    public void Without_a_listener_3D_sources_are_heard_full_and_centred()
    {
        var s = AudioTestScene.Source(position: new Vector3(100, 0, 0));
        s.SpatialBlend = 1f;
        s.RolloffMode = AudioRolloffMode.Linear;
        s.MaxDistance = 10f;
        Assert.Equal(1f, s.EffectiveVolume);
        Assert.Equal(0f, s.Pan);
    }

    [Fact]
    public void The_listener_enabled_last_hears()
    {
        var first = AudioTestScene.Listener(new Vector3(0, 0, 0));
        var second = AudioTestScene.Listener(new Vector3(100, 0, 0));
        var s = AudioTestScene.Source(position: new Vector3(101, 0, 0));
        s.SpatialBlend = 1f;
        s.RolloffMode = AudioRolloffMode.Linear;
        s.MaxDistance = 10f;
        Assert.Same(second, AudioListener.Current);
        Assert.Equal(1f, s.EffectiveVolume);
        second.SceneObject.SetActive(false);
        Assert.Same(first, AudioListener.Current);
        Assert.Equal(0f, s.EffectiveVolume);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_and_blend_are_clamped(float value, float expected)
    {
        var s = AudioTestScene.Source();
        s.Volume = value;
        s.SpatialBlend = value;
        Assert.Equal(expected, s.Volume);
        Assert.Equal(expected, s.SpatialBlend);
    }

    [Fact]
    public void Bike_engine_volume_below_the_floor_is_silent()
    {
        // The bike asks for the effects volume minus 0.3; with effects at 0.2 that is negative and must clamp to 0.
        var s = AudioTestScene.Source();
        s.Volume = 0.2f - 0.3f;
        Assert.Equal(0f, s.EffectiveVolume);
    }
}
