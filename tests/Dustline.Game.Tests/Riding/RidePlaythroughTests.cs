/*
 * Rides whole levels headless and checks that what a ride pays agrees with the stored balances.
 * Each test builds a RideFixture with starting prefs, drives it by a script or a held key, and
 * keeps its own tally from the state of the bike, the crash handling and the score triggers frame
 * by frame. The tally is then compared with Prefs and with the manager's Earned.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;

namespace Dustline.Game.Tests.Riding;

/// <summary>Level1 ridden headless through an input script: throttle, fast passes, crashes, respawns, the finish.</summary>
public sealed class RidePlaythroughTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds Dustline.slnx and joins the
    /// relative path to it. Running past the root leaves dir null, which fails the assertion.
    /// </summary>
    private static string RepoFile(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Dustline.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, relative);
    }

    [Fact]
    public void The_script_rides_Level1_to_the_finish_and_the_coins_land_in_the_balance()
    {
        using var f = new RideFixture(frameTime: 1f / 30f, prefs: new Dictionary<string, object> { ["CurrentDriveType"] = 1, ["TotalScores"] = 200 });
        Assert.Equal(1, Prefs.GetInt("SelectedDriveType"));
        var script = f.Host.PlayScript(File.ReadAllText(RepoFile("tests/Dustline.Game.Tests/Riding/ride-level1.script")));
        var crashes = 0;
        var respawns = 0;
        var wasDown = false;
        var topSpeed = 0f;
        // The condition counts changes of IsDown, not frames spent down, so wasDown may only be
        // updated after both comparisons. The limit of 30 * 240 = 7200 frames is four minutes at
        // this frame time.
        Assert.True(f.Host.RunUntil(() =>
        {
            var down = f.Crash.IsDown;
            if (down && !wasDown) crashes++;
            if (!down && wasDown) respawns++;
            wasDown = down;
            topSpeed = MathF.Max(topSpeed, f.Bike.currentSpeed);
            return f.Manager.IsFinished;
        }, 30 * 240), $"not finished: {crashes} crashes, coins {Prefs.GetInt("TotalScores")}");
        Assert.Equal(0, script.FailedSteps);
        // One respawn fewer than crashes means the ride finishes while the bike is still down from
        // the third crash.
        Assert.Equal(3, crashes);
        Assert.Equal(2, respawns);
        Assert.True(topSpeed > 150f, $"top speed {topSpeed}");
        var coins = Prefs.GetInt("TotalScores");
        Assert.True(coins > 200 + 300, $"balance {coins}");
        Assert.Equal(coins - 200, f.Manager.Earned);
        Assert.NotNull(UiQuery.FindShown("Ride Again"));
        Assert.Contains("+" + Dustline.Game.Content.Ui.UiKit.FormatAmount(coins - 200), UiQuery.VisibleTexts());
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void Every_pass_of_a_fast_ride_pays_both_balances_once(string scene)
    {
        using var f = new RideFixture(scene, prefs: new Dictionary<string, object> { ["SelectedDriveType"] = 1, ["TotalScores"] = 0, ["Coins"] = 0 });
        // The bike goes through traffic as a trigger volume: a long ride at top speed with nothing to end it.
        foreach (var c in f.Bike.SceneObject.GetComponentsInChildren<Dustline.Engine.Physics.Collider>()) c.IsTrigger = true;
        Dustline.Engine.Input.Input.InjectKey(Dustline.Engine.Input.Key.W, true);
        // A trigger stays entered for many frames, so the set lets it count once per entry. It is
        // dropped again when entered clears, because a reused car can be passed a second time.
        var paid = new HashSet<Dustline.Game.Riding.ScoreTrigger>();
        var passes = 0;
        var expected = 0;
        for (var i = 0; i < 60 * 30; i++)
        {
            f.Host.Frame();
            foreach (var t in SceneObject.FindObjectsOfType<Dustline.Game.Riding.ScoreTrigger>())
            {
                if (!t.entered)
                {
                    paid.Remove(t);
                    continue;
                }
                if (!paid.Add(t)) continue;
                // With awardedScore 20 and scoreTemp 100, the pass adds 100 + (100 - 20) / 2 =
                // 140. The balance is compared in every frame, so a double payment fails in the
                // frame it happens.
                passes++;
                // The manager adds the whole speed the pass was paid at: half of what the pass added above its base.
                expected += t.scoreTemp + (t.scoreTemp - t.awardedScore) / 2;
            }
            Assert.Equal(expected, Prefs.GetInt("TotalScores"));
        }
        Dustline.Engine.Input.Input.InjectKey(Dustline.Engine.Input.Key.W, false);
        Assert.True(passes >= 5, $"only {passes} passes in 30 s");
        Assert.Equal(expected, Prefs.GetInt("Coins"));
        Assert.Equal(expected, f.Manager.Earned);
    }
}
