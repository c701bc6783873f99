/*
 * Builds a small, fully wired story scene on a headless host so that tests can drive the real
 * manager without the game's assets. Open seeds the saved values, registers the scenes, listens
 * for ad requests, loads the story scene and runs one frame; Build runs inside that load and again
 * on a restart. The player is replaced by a recorder, and ads, groups and build counts are kept in
 * fields for the tests to read. Open must come before the other helpers, because they need its
 * host, store or manager. Dispose undoes the static subscription and ends the host.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Ads;
using Dustline.Game.Missions;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.Missions;

namespace Dustline.Game.Tests.Story;

/// <summary>Records what the manager asks of the player.</summary>
internal sealed class FakeStoryPlayer : IStoryPlayer
{
    public readonly List<int> Weapons = [];
    public readonly List<(Vector3 Position, Quaternion Rotation)> Placed = [];

    public void GiveAndDraw(int weapon) => Weapons.Add(weapon);

    public void PlaceAt(Vector3 position, Quaternion rotation) => Placed.Add((position, rotation));
}

/// <summary>
/// A small "StoryMode" scene with every field of the manager wired (groups, start points, labels,
/// panels, a player with its knife marker), over a headless host with a level list and main menu to go to.
/// </summary>
public abstract class StoryFixture : IDisposable
{
    /// <summary>
    /// One frame at 60 frames a second; the host is stepped with it, so tests can reason in exact
    /// frames.
    /// </summary>
    internal const float Dt = 1f / 60f;
    internal HeadlessHost Host = null!;
    internal GameManagerStory M = null!;
    internal FakeStoryPlayer Player = new();
    /// <summary>
    /// Unlike the group lists, this is not cleared when the scene is rebuilt, so it holds the
    /// requests of the whole test.
    /// </summary>
    internal readonly List<Adspref> Ads = [];
    internal readonly List<SceneObject> EnemyGroups = [];
    internal readonly List<SceneObject> HurdleGroups = [];
    internal SceneObject Knife = null!;
    internal int Builds;

    /// <summary>Leaves the manager's fields as the scene set them; a test can change them before the first frame.</summary>
    internal Action<GameManagerStory>? Configure;

    /// <summary>
    /// A named method rather than a lambda, so that Dispose can remove the very same handler.
    /// </summary>
    private void OnAd(Adspref p) => Ads.Add(p);

    /// <summary>Starts the host with the saved level and coins and opens the scene (the briefing frame).</summary>
    internal void Open(int level, int coins = 0, int savedQuest = 0)
    {
        Host = new HeadlessHost(
        [
            new SimpleSceneBuilder(SceneNames.StoryMode, Build),
            new SimpleSceneBuilder(SceneNames.LevelSelection, s => { _ = new SceneObject("Level list"); }),
            new SimpleSceneBuilder(SceneNames.MainMenu, s => { _ = new SceneObject("Main menu"); }),
        ], new HeadlessOptions
        {
            FrameTime = Dt,
            Prefs = new Dictionary<string, object> { ["Level"] = level, ["TotalScores"] = coins, ["SavedQuest"] = savedQuest },
        });
        // The event is static and is joined before the load, so a request made during start-up
        // would be recorded too. Call Open once per test: Dispose removes one subscription.
        GameManagerStory.InterstitialRequested += OnAd;
        Assert.True(Host.LoadScene(SceneNames.StoryMode));
        // The frame after the load runs the manager's start-up.
        Host.Frame();
    }

    private void Build(Scene scene)
    {
        Builds++;
        // A restart builds the scene again; without clearing, the lists would still hold the
        // previous visit's groups ahead of the new ones.
        EnemyGroups.Clear();
        HurdleGroups.Clear();
        Player = new FakeStoryPlayer();
        var env = new SceneObject("Environment");
        // Starts switched off, so a test that finds it active knows the level set-up did it.
        env.SetActive(false);

        var player = new SceneObject("Player");
        _ = new SceneObject("Body", player.Transform);
        _ = new SceneObject("Lean point", player.Transform);
        Knife = new SceneObject("Knife marker", player.Transform);
        Knife.SetActive(false);

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Label L(string name) => new SceneObject(name, canvas.Transform).AddComponent<Label>();
        SceneObject Panel(string name)
        {
            var o = new SceneObject(name, canvas.Transform);
            // Panels start hidden, so one found active was opened by the manager.
            o.SetActive(false);
            return o;
        }
        var touch = new SceneObject("Touch controls").AddComponent<Canvas>();
        var voice = new SceneObject("Time up voice");
        var source = voice.AddComponent<AudioSource>();
        // Disabled at first; the manager enabling this source is how a test sees that the time-up
        // voice was played.
        source.Enabled = false;

        var o = new SceneObject("GameManager");
        o.AddComponent<CLProgress>();
        M = o.AddComponent<GameManagerStory>();
        M.environment = env;
        M.player = player;
        M.Hero = player.Transform;
        M.playerController = Player;
        // One group, briefing and enemy total for each level from 0 to 8. The totals are i * 10,
        // so the number shown tells which entry was read.
        for (var i = 0; i < 9; i++)
        {
            var g = new SceneObject($"Enemies {i}");
            g.SetActive(false);
            EnemyGroups.Add(g);
            M.Enemies.Add(g);
            M.Leveltext.Add($"Briefing {i}");
            M.totalenemytext.Add(i * 10);
        }
        for (var i = 0; i < 5; i++)
        {
            var g = new SceneObject($"Hurdles {i}");
            g.SetActive(false);
            HurdleGroups.Add(g);
            M.Hurdles.Add(g);
        }
        for (var i = 0; i < 7; i++)
        {
            var p = new SceneObject($"Start {i}");
            // Start points lie 10 units apart, so a position identifies its index: point 4 is at
            // (40, 1, 0).
            p.Transform.Position = new Vector3(i * 10f, 1f, 0f);
            p.Transform.Rotation = MathX.Euler(0f, i * 30f, 0f);
            M.HeroPosition.Add(p.Transform);
        }
        M.explosive = new SceneObject("Explosive");
        M.pickup = new SceneObject("Intel");
        M.timer = Panel("Low time");
        M.timerLabel = L("Countdown");
        M.gameoverclip = voice;
        M.infopanel = Panel("Briefing panel");
        M.text1 = L("Briefing text");
        M.totalenemy = L("Enemy total");
        M.kill_count_label = L("Kills");
        M.touchControls = touch;
        M.GamePausePanel = Panel("Pause panel");
        M.GameCompletePanel = Panel("Complete panel");
        M.GameSuccesspanel = Panel("Success panel");
        M.GameOverpanel = Panel("Game over panel");
        M.scorecomplete = L("Score");
        // Runs after the wiring, so a test's change wins over the defaults, and still ahead of the
        // manager's start-up frame. It is applied again on a rebuild.
        Configure?.Invoke(M);
    }

    /// <summary>Closes the briefing, as its OK button does.</summary>
    internal void CloseBriefing()
    {
        M.okinfo();
        Host.Frame();
    }

    internal void Seconds(float s) => Host.RunSeconds(s);

    internal static int Coins => Prefs.GetInt("TotalScores");

    internal void Kill(int n = 1)
    {
        // No frame runs between the reports, so n kills land before the manager's next goal check;
        // zero reports nothing.
        for (var i = 0; i < n; i++) MissionLink.ReportKilled(new KillReport(new SceneObject("Enemy"), M.player, ByPlayer: true, Vector3.Zero));
    }

    public void Dispose()
    {
        // Left in place, the static event would keep this fixture alive and feed it ads from later
        // tests. Both steps also cope with a test that never called Open.
        GameManagerStory.InterstitialRequested -= OnAd;
        Host?.Dispose();
    }
}
