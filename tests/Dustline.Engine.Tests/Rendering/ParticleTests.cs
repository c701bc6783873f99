/*
 * Checks particle emitters from first emission to last particle: bursts, continuous rates,
 * durations, gravity, fading and the ready-made presets. Tests either build an emitter through
 * Emitter and call Play, or use ParticleEmitter.Spawn, which starts by itself. Time moves only
 * through EngineLoop.Frame or Simulate, so lifetimes and counts can be worked out from the steps.
 * RenderFixture.Start comes first because it resets the engine and sets the quality level that
 * scales the counts.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// Settings are applied before the component joins its object, and automatic play is off, so
    /// nothing is emitted until the test calls Play.
    /// </summary>
    private static ParticleEmitter Emitter(Action<ParticleEmitter> setUp)
    {
        var e = new ParticleEmitter { PlayOnEnable = false };
        setUp(e);
        new SceneObject("FX").AddComponent(e);
        return e;
    }

    /// <summary>
    /// Level 5 emits the full 40 and level 0 a quarter of it, 10. A quarter of one particle would
    /// round to none, so the last row pins a minimum of 1.
    /// </summary>
    [Theory]
    [InlineData(5, 40, 40)]
    [InlineData(0, 40, 10)]
    [InlineData(0, 1, 1)]
    public void A_burst_gives_its_count_scaled_by_the_quality_budget(int level, int burst, int expected)
    {
        RenderFixture.Start(level);
        var e = Emitter(x =>
        {
            x.Mode = EmitterMode.Burst;
            x.BurstCount = burst;
        });
        e.Play();
        Assert.Equal(expected, e.ParticleCount);
        // A burst has finished emitting at once, yet the emitter stays alive while its particles
        // do.
        Assert.False(e.IsPlaying);
        Assert.True(e.IsAlive);
    }

    [Fact]
    public void Particles_die_when_their_lifetime_is_over_and_the_object_goes_when_asked()
    {
        RenderFixture.Start(5);
        var e = ParticleEmitter.Spawn(ParticlePreset.Sparks, new Vector3(1, 2, 3));
        var count = e.ParticleCount;
        Assert.Equal(24, count);
        Assert.All(e.Particles.ToArray(), p => Assert.Equal(new Vector3(1, 2, 3), p.Position));
        EngineLoop.Frame(0.2f);
        Assert.Equal(count, e.ParticleCount); // the shortest life is 0.3 s
        Assert.All(e.Particles.ToArray(), p => Assert.NotEqual(new Vector3(1, 2, 3), p.Position));
        // Ten more steps bring the total to 1.2 s, past the longest spark's life; the object must
        // then have removed itself.
        for (var i = 0; i < 10; i++) EngineLoop.Frame(0.1f);
        Assert.Equal(0, e.ParticleCount);
        Assert.True(e.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_continuous_emitter_emits_at_its_rate_until_stopped_then_its_particles_run_out()
    {
        RenderFixture.Start(5);
        var e = Emitter(x =>
        {
            x.Mode = EmitterMode.Continuous;
            x.Rate = 50f;
            x.LifetimeMin = x.LifetimeMax = 10f;
        });
        e.Play();
        for (var i = 0; i < 10; i++) EngineLoop.Frame(0.1f);
        // One second at 50 a second gives 50, and none die within their 10 s. The lower bound
        // leaves room for rounding in the summed time steps.
        Assert.InRange(e.ParticleCount, 48, 50);
        e.Stop();
        var stopped = e.ParticleCount;
        EngineLoop.Frame(0.1f);
        // A plain Stop ends emission only; the particles already out live on until they age or are
        // cleared.
        Assert.Equal(stopped, e.ParticleCount);
        e.Stop(clear: true);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void A_continuous_emitter_with_a_duration_stops_by_itself()
    {
        RenderFixture.Start(5);
        var e = Emitter(x =>
        {
            x.Rate = 10f;
            x.Duration = 0.5f;
            x.LifetimeMin = x.LifetimeMax = 0.2f;
        });
        e.Play();
        // 0.6 s passes the 0.5 s duration. The further 0.3 s below outlasts the 0.2 s life of the
        // last particle.
        for (var i = 0; i < 6; i++) EngineLoop.Frame(0.1f);
        Assert.False(e.IsPlaying);
        for (var i = 0; i < 3; i++) EngineLoop.Frame(0.1f);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_colour_and_size_follow_their_life()
    {
        RenderFixture.Start(5);
        var e = Emitter(x =>
        {
            x.Mode = EmitterMode.Burst;
            x.BurstCount = 5;
            x.SpeedMin = x.SpeedMax = 0f;
            x.LifetimeMin = x.LifetimeMax = 1f;
            x.Gravity = new Vector3(0, -10f, 0);
            x.SizeStart = 1f;
            x.SizeEnd = 0f;
            x.ColorStart = Color.White;
            x.ColorEnd = Color.Black.WithAlpha(0f);
        });
        e.Play();
        e.Simulate(0.5f);
        var p = e.Particles[0];
        // A single 0.5 s step that adds gravity to the speed before moving gives -10 × 0.5 × 0.5 =
        // -2.5. The exact curve gives only -1.25, so splitting the step finely would fail here.
        Assert.True(p.Position.Y < -2f);
        var (size, color) = e.Look(p);
        // Halfway through a life of 1 s, size and alpha have both gone from 1 to 0.5.
        Assert.Equal(0.5f, size, 3);
        Assert.Equal(0.5f, color.A, 3);
    }

    [Fact]
    public void Effects_do_not_use_the_game_random_sequence()
    {
        RenderFixture.Start(5);
        // Seeding twice replays the sequence: the first value is noted, then an effect runs before
        // it is drawn again. One draw from Rand by the effect would shift it.
        Rand.Seed(42);
        var expected = Rand.Value;
        Rand.Seed(42);
        ParticleEmitter.Spawn(ParticlePreset.Explosion, Vector3.Zero);
        EngineLoop.Frame(0.1f);
        Assert.Equal(expected, Rand.Value);
    }

    [Fact]
    public void Switching_an_emitter_off_clears_it_and_every_preset_makes_particles()
    {
        RenderFixture.Start(5);
        foreach (var preset in Enum.GetValues<ParticlePreset>())
        {
            var e = ParticleEmitter.Spawn(preset, Vector3.Zero);
            // A continuous preset needs time to pass before it emits, unlike a burst.
            if (e.Mode == EmitterMode.Continuous) EngineLoop.Frame(0.5f);
            Assert.True(e.ParticleCount > 0, $"{preset} made nothing");
            e.SceneObject.SetActive(false);
            Assert.Equal(0, e.ParticleCount);
        }
    }
}
