/*
 * Counts the voices on the interface's sound source to check that a click, a back step or a focus
 * move is heard once and with the right clip. A test opens the menu, lets earlier sounds end with
 * Quiet, acts, and then reads Playing and LastClip at once. The order matters: without the wait a
 * voice left from the steps before would be counted too, and after a long wait the new one would
 * be gone.
 */
using Dustline.Engine.App;
using Dustline.Engine.Input;
using Dustline.Engine.Storage;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Shell;

namespace Dustline.Game.Tests.Shell;

public sealed class InterfaceSoundTests : ShellFixture
{
    /// <summary>
    /// The settings are static and outlive a test, so they go back to their defaults for the next
    /// one.
    /// </summary>
    protected override void DisposeMore() => Settings.ResetToDefaults();

    private void OpenMenu()
    {
        UseOwnSettings();
        OpenMenuPastSplash();
        Quiet();
    }

    /// <summary>Lets every interface sound that plays end, so the next one is counted alone.</summary>
    private void Quiet() => Host.RunSeconds(0.3f);

    /// <summary>
    /// Counts as silent while there is no source yet.
    /// </summary>
    private static int Playing => InterfaceSounds.Source?.VoiceCount ?? 0;

    private static string? LastClip => InterfaceSounds.LastPlayed;

    [Theory]
    [InlineData(null, "Settings")] // a button of the main menu
    [InlineData("SettingsTabAccessibility", "Captions")] // a switch on a settings page
    [InlineData("SettingsTabGraphics", "Quality")] // a dropdown opening
    public void A_click_on_any_widget_plays_the_click_once(string? page, string widget)
    {
        OpenMenu();
        // The settings button and the tab make sounds of their own on the way, so they have to die
        // away before the click that is counted.
        if (page != null)
        {
            Click("Settings");
            Click(page);
            Quiet();
        }
        Click(widget);
        Assert.Equal(1, Playing);
        Assert.Equal(SoundBank.UiClick, LastClip);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_back_button_plays_the_back_tick_once_clicked_or_pressed_with_escape(bool escape)
    {
        OpenMenu();
        Click("Settings");
        Quiet();
        if (escape)
        {
            Input.InjectKey(Key.Escape, true);
            Host.Frame();
            Input.InjectKey(Key.Escape, false);
            Host.Frame();
        }
        else Click("Back");
        Assert.False(Shown("SettingsPanel"));
        Assert.Equal(1, Playing);
        Assert.Equal(SoundBank.UiBack, LastClip);
    }

    [Fact]
    public void A_focus_move_from_the_keyboard_ticks_and_a_press_with_enter_clicks()
    {
        OpenMenu();
        // Down only moves the focus and must give the focus tick. Enter then presses the focused
        // widget and must give the click alone.
        Tap(Key.Down);
        Assert.Equal(1, Playing);
        Assert.Equal(SoundBank.UiFocus, LastClip);
        Quiet();

        Tap(Key.Enter);
        Assert.Equal(1, Playing);
        Assert.Equal(SoundBank.UiClick, LastClip);
    }

    [Fact]
    public void A_list_opened_and_chosen_from_with_the_keyboard_clicks_each_time()
    {
        OpenMenu();
        Click("Settings");
        Click("SettingsTabGraphics");
        Quiet();
        var quality = Engine.Ui.UiQuery.FindShown("Quality")!.GetComponent<Engine.Ui.Dropdown>()!;
        // The focus is set in code after the quiet time; the count of one after Enter shows that
        // this adds no tick.
        Engine.Ui.UiSystem.Current!.SetFocus(quality);
        Tap(Key.Enter);
        Assert.True(quality.IsOpen);
        Assert.Equal(1, Playing);
        Assert.Equal(SoundBank.UiClick, LastClip);
        Quiet();

        Tap(Key.Down);
        Assert.Equal(SoundBank.UiFocus, LastClip);
        Quiet();
        Tap(Key.Enter);
        Assert.False(quality.IsOpen);
        Assert.Equal(1, Playing);
        Assert.Equal(SoundBank.UiClick, LastClip);
    }

    [Fact]
    public void The_pointer_moving_over_widgets_is_silent()
    {
        OpenMenu();
        var settings = Engine.Ui.UiQuery.FindShown("Settings")!.GetComponent<Engine.Ui.Selectable>()!;
        // The pointer rests on the middle of a button for three frames, long enough for the hover
        // to be handled.
        Input.InjectMouseCanvasPosition(settings.Rect.Center);
        Host.Frame(3);
        Assert.Equal(0, Playing);
    }

    private void Tap(Key key)
    {
        Input.InjectKey(key, true);
        Host.Frame();
        Input.InjectKey(key, false);
        Host.Frame();
    }
}
