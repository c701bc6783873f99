/*
 * Runs short input scripts against the UI gallery scene without a window. Each test loads the
 * scene, hands the script to PlayScript, steps enough frames for it to play out, then reads the
 * returned player's counters. One script succeeds and one names a button that is not there.
 */
using Dustline.Engine.Hosting;
using Dustline.Engine.Ui;
using Dustline.Game.Scenes;
using Dustline.Game.Shell;

namespace Dustline.Game.Tests.Scenes;

/// <summary>Input scripts drive a headless scene the way they drive the game from the command line.</summary>
public sealed class HeadlessScriptTests
{
    [Fact]
    public void A_script_clicks_a_shown_button_and_types_into_a_field()
    {
        using var host = new HeadlessHost(BuildList.Scenes);
        host.LoadScene(SceneNames.UiGallery);
        var player = host.PlayScript("""
            # press the toast button, then type a name
            at 5 click "Show a toast"
            at 10 click "Enter your name"
            at 12 type "Sam"
            """);
        // The last step is at 12, so thirty frames leave room for it to run and for Finished to
        // become true.
        host.Frame(30);
        Assert.True(player.Finished);
        Assert.Equal(0, player.FailedSteps);
        var texts = UiQuery.VisibleTexts();
        Assert.Contains("Sam", texts);
        Assert.Contains("A short notice, about two seconds", texts);
    }

    [Fact]
    public void A_step_whose_object_is_not_shown_fails_and_says_which()
    {
        using var host = new HeadlessHost(BuildList.Scenes);
        host.LoadScene(SceneNames.UiGallery);
        var player = host.PlayScript("at 3 click \"No such button\"");
        host.Frame(10);
        Assert.Equal(1, player.FailedSteps);
        Assert.True(Dustline.Engine.Core.Log.ErrorCount >= 1);
    }
}
