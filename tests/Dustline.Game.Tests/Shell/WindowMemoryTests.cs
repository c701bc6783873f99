/*
 * Covers two things a player's settings restore: the window's placement and the menu's quality
 * level. Placement tests fit saved rectangles to a list of screens, or send them through Remember,
 * a save and a reload from a temporary folder. The settings are static, so each test loads them
 * from its own folder and resets them afterwards. The quality test opens the real main menu
 * through the shell fixture.
 */
using Dustline.Engine.App;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Game.Shell;

namespace Dustline.Game.Tests.Shell;

public sealed class WindowMemoryTests : IDisposable
{
    private static readonly ScreenArea Wide = new(0, 0, 1920, 1080);
    /// <summary>
    /// Starts at x 1920, where the wide screen ends, so a window's x position tells which of the
    /// two it is on.
    /// </summary>
    private static readonly ScreenArea Small = new(1920, 0, 1280, 720);

    /// <summary>
    /// The random part gives each test its own folder, so no test reads a file another one wrote.
    /// </summary>
    private readonly string _configDir = Path.Combine(Path.GetTempPath(), "dustline-window-" + Guid.NewGuid().ToString("N"));

    public WindowMemoryTests()
    {
        Directory.CreateDirectory(_configDir);
        Settings.Load(_configDir);
    }

    public void Dispose()
    {
        Settings.ResetToDefaults();
        Directory.Delete(_configDir, recursive: true);
    }

    /// <summary>
    /// Centring halves the spare room: (1920 - 1280) / 2 = 320 and (1080 - 720) / 2 = 180. An
    /// oversized window gets its screen's full width, and its height less 40 for the title bar, 720
    /// - 40 = 680, with its top at 40. A window hanging off the bottom moves up to 1080 - 600 = 480
    /// and keeps its x, since 1000 + 800 still fits.
    /// </summary>
    public static TheoryData<string, WindowPlacement, WindowPlacement> Fits => new()
    {
        { "a window on a screen stays where it was", new(100, 200, 1280, 720, false, true), new(100, 200, 1280, 720, false, true) },
        { "a first start is centred on the first screen", new(WindowMemory.NoPosition, WindowMemory.NoPosition, 1280, 720, false, false), new(320, 180, 1280, 720, false, true) },
        { "a window bigger than its screen is cut to it, less the title bar", new(1950, 10, 2560, 1440, false, true), new(1920, 40, 1280, 680, false, true) },
        { "a window left on a screen that is gone is centred on the first", new(5000, 3000, 800, 600, false, true), new(560, 240, 800, 600, false, true) },
        { "a window half off its screen is moved fully onto it", new(1000, 900, 800, 600, false, true), new(1000, 480, 800, 600, false, true) },
        { "a title bar above every screen does not count as on one", new(100, -300, 800, 600, false, true), new(560, 240, 800, 600, false, true) },
        { "maximised stays maximised, never full screen", new(100, 200, 1280, 720, true, true), new(100, 200, 1280, 720, true, true) },
        { "the second screen keeps a window of its own", new(2000, 50, 1024, 600, false, true), new(2000, 50, 1024, 600, false, true) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void The_saved_window_is_fitted_to_the_screens_there_are(string why, WindowPlacement saved, WindowPlacement expected)
    {
        // Compares by hand so that a failure prints the case's own description.
        Assert.True(expected == WindowMemory.Fit(saved, [Wide, Small]), why);
    }

    [Fact]
    public void Without_a_screen_the_saved_window_stands() =>
        Assert.Equal(new WindowPlacement(5, 6, 1000, 700, false, true), WindowMemory.Fit(new(5, 6, 1000, 700, false, true), []));

    [Fact]
    public void A_dragged_window_is_written_and_read_back_at_the_next_start()
    {
        // Remember answers whether anything changed: true for the new placement, false for the
        // same one repeated below.
        Assert.True(WindowMemory.Remember(new WindowPlacement(40, 60, 1111, 777, false, true)));
        PlayerSettings.SaveNow();
        Assert.False(WindowMemory.Remember(new WindowPlacement(40, 60, 1111, 777, false, true)));

        // Dropping the values in memory first means the placement checked below can only have come
        // from the saved file.
        Settings.ResetToDefaults();
        Settings.Load(_configDir);
        Assert.Equal(new WindowPlacement(40, 60, 1111, 777, false, true), WindowMemory.Saved);
        Assert.Equal("windowed", DisplaySettings.Mode.Value);
    }

    [Fact]
    public void A_maximised_window_keeps_the_size_it_goes_back_to()
    {
        WindowMemory.Remember(new WindowPlacement(40, 60, 1111, 777, false, true));
        // The maximised rectangle is not stored; only the flag changes, so 1111 by 777 remains as
        // the size to restore.
        Assert.True(WindowMemory.Remember(new WindowPlacement(0, 0, 1920, 1050, true, true)));
        Assert.Equal(new WindowPlacement(40, 60, 1111, 777, true, true), WindowMemory.Saved);

        WindowMemory.Remember(new WindowPlacement(40, 60, 1111, 777, false, true));
        Assert.False(WindowMemory.Saved.Maximized);
    }

    [Fact]
    public void A_size_below_the_smallest_window_keeps_the_saved_one()
    {
        WindowMemory.Remember(new WindowPlacement(40, 60, 1111, 777, false, true));
        WindowMemory.Remember(new WindowPlacement(40, 60, 200, 100, false, true));
        Assert.Equal((1111, 777), (WindowMemory.Saved.Width, WindowMemory.Saved.Height));
    }
}

/// <summary>
/// Checks that opening the main menu applies the stored quality level to the renderer.
/// </summary>
public sealed class MenuQualityTests : ShellFixture
{
    [Fact]
    public void The_saved_quality_is_applied_when_the_main_menu_opens()
    {
        QualitySettings.SetQualityLevel(QualitySettings.DefaultLevel);
        // Picks a level other than the current one, so the final check cannot pass without the
        // menu applying it.
        var saved = QualitySettings.DefaultLevel == QualitySettings.MinLevel ? QualitySettings.MaxLevel : QualitySettings.MinLevel;
        Prefs.SetInt(PrefKeys.Quality, saved);
        Prefs.SetString(PrefKeys.Name, "Tester");
        Open(SceneNames.MainMenu);
        Assert.Equal(saved, QualitySettings.Level);
    }
}
