/*
 * Checks the static quality and screen settings: how levels compare, how out-of-range levels are
 * clamped, which changes can be held back, and what an engine reset restores. The tests set a
 * level or a screen value and read the static properties back, so they work on global state and
 * depend on the reset between them.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

/// <summary>Quality levels and the screen; the engine reset after each test puts both back, even when one fails.</summary>
public sealed class QualityTests : IDisposable
{
    public void Dispose() => EngineLoop.Reset();

    [Fact]
    public void The_engine_reset_puts_the_default_level_back()
    {
        QualitySettings.SetQualityLevel(QualitySettings.MaxLevel);
        EngineLoop.Reset();
        Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.Level);
    }

    [Fact]
    public void Each_level_up_costs_no_less_than_the_one_below()
    {
        // Starts at 1 because each level is compared with the one before it.
        for (var level = 1; level <= QualitySettings.MaxLevel; level++)
        {
            QualitySettings.SetQualityLevel(level - 1);
            // The properties are static and change with the level, so the lower level's values
            // have to be copied out before the next call.
            var (d, l, p, s, b) = (QualitySettings.DrawDistance, QualitySettings.PixelLightCount, QualitySettings.ParticleBudget, QualitySettings.RenderScale, QualitySettings.LodBias);
            QualitySettings.SetQualityLevel(level);
            Assert.True(QualitySettings.DrawDistance > d);
            // Light count, particle budget and render scale may stay level between neighbours;
            // draw distance and LOD bias must rise strictly.
            Assert.True(QualitySettings.PixelLightCount >= l && QualitySettings.ParticleBudget >= p && QualitySettings.RenderScale >= s && QualitySettings.LodBias > b);
        }
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(9, 5)]
    public void Levels_outside_0_to_5_are_clamped(int asked, int applied)
    {
        QualitySettings.SetQualityLevel(asked);
        Assert.Equal(applied, QualitySettings.Level);
        Assert.Equal(QualitySettings.Names[applied], QualitySettings.Names[QualitySettings.Level]);
    }

    [Fact]
    public void Skipping_expensive_changes_keeps_the_render_resolution_and_multisampling()
    {
        QualitySettings.SetQualityLevel(5);
        QualitySettings.SetQualityLevel(0, applyExpensiveChanges: false);
        Assert.Equal(0, QualitySettings.Level);
        // Render scale and multisampling still hold level 5's values, while the draw distance of
        // 110 is already level 0's.
        Assert.Equal(1f, QualitySettings.RenderScale);
        Assert.Equal(4, QualitySettings.AntiAliasing);
        Assert.Equal(110f, QualitySettings.DrawDistance);
        // The level is 0 already, yet this call must still apply the changes held back above;
        // returning early on an equal level would leave the scale at 1.
        QualitySettings.SetQualityLevel(0);
        Assert.Equal(0.5f, QualitySettings.RenderScale);
    }

    [Fact]
    public void The_headless_screen_takes_a_resolution_and_the_sleep_setting_is_only_kept()
    {
        Screen.SetResolution(1920, 1080, true);
        Assert.Equal((1920, 1080, true), (Screen.Width, Screen.Height, Screen.FullScreen));
        Screen.SleepTimeout = Screen.NeverSleep;
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        // Reset has to undo both the resolution and the sleep setting, or they would carry over
        // into whatever runs next.
        EngineLoop.Reset();
        Assert.Equal((1280, 720, false), (Screen.Width, Screen.Height, Screen.FullScreen));
        Assert.Equal(Screen.SystemSetting, Screen.SleepTimeout);
    }
}
