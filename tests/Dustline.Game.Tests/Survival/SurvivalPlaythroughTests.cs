/*
 * Plays the survival game headless and checks the screens and stored values it leaves behind. Two
 * tests load the survival scene through Open, which hands them its manager, while the third starts
 * at the main menu and clicks its way in. Input comes from a SurvivalBot stepped before each
 * frame, from a script that runs as the host advances, or from Click on the shown UI. Kills are
 * compared with the coins and the record in Prefs, so what the store holds at the start matters.
 */
using System.Diagnostics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Input;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Missions;
using Dustline.Game.Scenes;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson;
using Xunit.Abstractions;

namespace Dustline.Game.Tests.Survival;

/// <summary>"Survival Mode" as built for the game, played through the real input.</summary>
public sealed class SurvivalPlaythroughTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private HeadlessHost _host = null!;

    public SurvivalPlaythroughTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        // The field is still null if a test fails before it has made its host.
        _host?.Dispose();
        // The scale is static and a finished game leaves it at 0, so without this the next test
        // would start with time standing still.
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Goes straight to the survival scene and runs one frame before reading the static manager
    /// instance. Without prefs the store starts empty, which lets the tests compare coins and
    /// record with this game's kills alone. Call it once per test, since Dispose only ends the host
    /// last put in the field.
    /// </summary>
    private GameManager Open(float frameTime = 1f / 60f, Dictionary<string, object>? prefs = null)
    {
        var clock = Stopwatch.StartNew();
        _host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions { FrameTime = frameTime, Prefs = prefs ?? [] });
        Assert.True(_host.LoadScene(SurvivalScene.SceneName));
        _host.Frame();
        _out.WriteLine($"scene built in {clock.ElapsedMilliseconds} ms");
        return GameManager.instance!;
    }

    /// <summary>
    /// The two asserts keep two failures apart: the target is not on screen, in which case the
    /// message lists what is, or it is shown but the click did not get through to it.
    /// </summary>
    private static void Click(string nameOrText)
    {
        var target = UiQuery.FindShown(nameOrText);
        Assert.True(target != null, $"'{nameOrText}' is not shown; shown: {string.Join(" | ", UiQuery.VisibleTexts())}");
        Assert.True(UiQuery.Click(target!), $"the click on '{nameOrText}' did not reach it");
    }

    [Fact]
    public void A_test_player_survives_the_first_animal_waves()
    {
        var m = Open(1f / 30f);
        Assert.True(_host.RunUntil(() => m.startPanel!.ActiveSelf, 120));
        Click("Start");
        _host.Frame();
        var player = m.playerController!;
        var bot = new SurvivalBot(player);
        var deaths = 0;
        Dustline.Kits.Missions.MissionLink.PlayerDiedReported += _ => deaths++;
        // Dogs at 30 s, lions at 50 s, badgers at 60 s; the badgers are in the yard by 70 s.
        var frames = 0;
        // The game's own countdown decides when to stop, at 72 s played, past the third wave. The
        // frame cap of 2700, or 90 s at 30 frames a second, ends the loop if that countdown
        // stalls; 72 s need about 2160 frames.
        while (GameManager.DefaultTime - m.timeLeft < 72f && frames < 30 * 90)
        {
            bot.Step(1f / 30f);
            _host.Frame();
            frames++;
            if (frames % 300 == 0) _out.WriteLine($"{GameManager.DefaultTime - m.timeLeft:0}s: kills {m.Kill_Count}, hp {player.hitPoints:0}, {bot.Status}");
        }
        bot.Release();
        _out.WriteLine($"kills {m.Kill_Count}, hp {player.hitPoints}, coins {Prefs.GetInt("TotalScores")}");
        Assert.Equal(0, deaths);
        Assert.True(m.WavesReleased >= 3);
        Assert.True(m.Kill_Count >= 8, $"only {m.Kill_Count} kills");
        // These totals equal this game's kills only because the store began empty: coins carried
        // over would add to the sum, and a higher old record would stay.
        Assert.Equal(m.Kill_Count * GameManager.KillReward, Prefs.GetInt("TotalScores"));
        Assert.Equal(m.Kill_Count, Prefs.GetInt("HighKilled"));
    }

    private static string Script(string name)
    {
        // Climbs from the test binaries to the folder that holds the solution file, so the script
        // is read from the source tree and need not be copied to the output. Past the drive's root
        // the parent is null and the assert below fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Dustline.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return File.ReadAllText(Path.Combine(dir.FullName, "tests/Dustline.Game.Tests/Survival", name));
    }

    [Fact]
    public void A_short_game_from_an_input_script_pays_its_kills_offers_a_respawn_and_ends_in_game_over()
    {
        var m = Open(1f / 30f);
        // Nothing in the test clicks Start, so the script has to; the wait below, for a running
        // timer with 5 s used up, proves that it did.
        var fight = _host.PlayScript(Script("survival-short-game.script"));
        var player = m.playerController!;
        Assert.True(_host.RunUntil(() => m.allowTimer && m.timeLeft < GameManager.DefaultTime - 5f, 30 * 10));
        Assert.True(Input.CursorLocked, "the mouse looks around while playing");
        // Fighting until the packs get the player.
        Assert.True(_host.RunUntil(() => m.PlayerRespwanPanel!.ActiveSelf, 30 * 120), $"still alive with {player.hitPoints} hp, kills {m.Kill_Count}");
        Assert.Equal(0, fight.FailedSteps);
        // Taken at the moment of death, because the second life can add kills and the coins are
        // checked against the first life's count.
        var kills = m.Kill_Count;
        _out.WriteLine($"died at {GameManager.DefaultTime - m.timeLeft:0} s with {kills} kills");
        Assert.True(kills >= 1, "the script's fire killed nothing");
        Assert.Equal(kills * GameManager.KillReward, Prefs.GetInt("TotalScores"));
        Assert.Equal(kills, Prefs.GetInt("HighKilled"));
        Assert.Contains("YOU WERE KILLED", UiQuery.VisibleTexts());
        Assert.False(player.SceneObject.ActiveSelf);
        _host.Frame();
        Assert.False(Input.CursorLocked, "the pointer is free to click the offer");

        // The player lets go of the mouse and clicks Respawn.
        fight.Play(InputScript.Parse("at 0.3s mouse up left\nat 0.4s mouse up right\nat 1s click \"Respawn\""));
        Assert.True(_host.RunUntil(() => player.SceneObject.ActiveSelf && !player.dead, 30 * 5));
        Assert.Equal(0, fight.FailedSteps);
        Assert.False(m.PlayerRespwanPanel!.ActiveSelf);
        Assert.Equal(player.maxHitPoints, player.hitPoints);

        // Left standing, the player falls again; this time the offer runs out (or the time does).
        Assert.True(_host.RunUntil(() => m.GameOverPanel!.ActiveSelf, 30 * 200), $"no game over; hp {player.hitPoints}, time left {m.timeLeft}");
        Assert.True(m.Ended);
        Assert.False(m.PlayerRespwanPanel.ActiveSelf);
        Assert.Contains("GAME OVER", UiQuery.VisibleTexts());
        // A fresh store's record was 0: every kill of this game beat it.
        Assert.True(m.RecordBeaten);
        Assert.Contains("NEW RECORD!", UiQuery.VisibleTexts());
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(m.Kill_Count.ToString(System.Globalization.CultureInfo.InvariantCulture), m.killedenemies!.Text);

        // Game time is stopped at this point, yet the click due at 1 s must still come, so the
        // script's clock may not depend on the time scale.
        fight.Play(InputScript.Parse("at 1s click \"Main Menu\""));
        Assert.True(_host.RunUntil(() => _host.SceneName == SceneNames.MainMenu, 30 * 5));
        Assert.Equal(0, fight.FailedSteps);
    }

    [Fact]
    public void The_main_menus_free_survival_button_opens_the_survival_game_at_its_start_panel()
    {
        // Open is not used because the way in is under test. The name and the record of 12 are put
        // in the store so that the start panel can be seen to read them.
        _host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions { FrameTime = 1f / 30f, Prefs = new Dictionary<string, object> { ["Name"] = "Sam", ["HighKilled"] = 12 } });
        Assert.True(_host.LoadScene(Dustline.Game.Shell.SceneNames.MainMenu));
        Assert.True(_host.RunUntil(() => UiQuery.FindShown("Play") != null, 30 * 8));
        Click("Play");
        _host.Frame();
        Click("PlaySurvival");
        // The manager may not exist until the survival scene is up, so the pattern treats a
        // missing manager or panel as not ready yet.
        Assert.True(_host.RunUntil(() => GameManager.instance?.startPanel is { ActiveSelf: true }, 30 * 20), $"shown: {string.Join(" | ", UiQuery.VisibleTexts())}");
        Assert.Equal(SurvivalScene.SceneName, _host.SceneName);
        var texts = UiQuery.VisibleTexts();
        Assert.Contains("SURVIVAL", texts);
        Assert.Contains("Sam", texts);
        Assert.Contains("12", texts);
        Click("Start");
        _host.Frame();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(GameManager.instance!.allowTimer);
    }
}
