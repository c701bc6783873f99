/*
 * Runs the real sniper scene in a headless host and checks the outcome on the manager's panels and
 * kill count. Open stores the host in _host and hands back the manager, and the briefing must be
 * closed before the bot starts. SniperRun.Play then alternates one bot step with one engine frame
 * until the level ends, and runs on long enough for a delayed panel to show. The second test has
 * no bot and feeds a stored input script to the same scene.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Ui;
using Dustline.Game.Shell;
using Dustline.Game.Missions;
using Dustline.Game.Scenes;
using Dustline.Kits.Sniper;
using Xunit.Abstractions;

namespace Dustline.Game.Tests.Sniper;

/// <summary>
/// Every sniper level played to its end as a player would: the briefing's OK button, then a bot at the
/// mouse and keyboard (<see cref="SniperBot"/>) takes the targets down until the level-complete (or the
/// campaign-complete) panel; and the level-0 input script plays through to its panel.
/// </summary>
public sealed class SniperPlaythroughTests(ITestOutputHelper output) : IDisposable
{
    private HeadlessHost _host = null!;

    public void Dispose()
    {
        _host?.Dispose();
        // The time scale is static and outlives the host, so a level that ended with the world
        // stopped would otherwise freeze the next test.
        Time.TimeScale = 1f;
    }

    private GameManagerSniper Open(int level)
    {
        _host = SniperRun.Open(level);
        return GameManagerSniper.instance!;
    }

    private const int OkFrame = SniperRun.OkFrame;

    public static TheoryData<int> Levels => [0, 1, 2, 3, 4, 5, 6, 7, 8];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_is_won_by_playing_it(int level)
    {
        var m = Open(level);
        SniperRun.CloseBriefing(_host);
        Assert.Equal(1f, Time.TimeScale);
        var rig = SniperRun.Rig(m);
        var record = Environment.GetEnvironmentVariable("DUSTLINE_SNIPER_RECORD");
        // The bot stamps its first step with exactly this offset, so its recorded inputs start two
        // frames after the OK click, at frame 12.
        var bot = new SniperBot(rig) { RecordOffset = OkFrame + 2 };
        if (record != null) bot.Record = new System.Text.StringBuilder($"at {OkFrame} click \"OK\"\n");
        var o = SniperRun.Play(_host, level, bot, log: output.WriteLine);
        var frames = (int)MathF.Round(o.Seconds * 60f);
        var done = level == 8 ? m.GameSuccespanel! : m.GameCompletePanel!;
        output.WriteLine($"level {level}: {frames / 60f:0.0}s, kills {m.Kill_Count}, shots {bot.Shots}, {bot.Status}");
        if (record != null)
        {
            // The 400 spare frames keep a replay running while the closing panel comes up: a level
            // won in 3600 frames quits at 10 + 2 + 3600 + 400 = 4012.
            bot.Record!.Append("at ").Append(OkFrame + 2 + frames + 400).AppendLine(" quit");
            File.WriteAllText(Path.Combine(record, $"sniper-level{level}-bot.txt"), bot.Record.ToString());
        }
        Assert.True(done.ActiveSelf, $"level {level} not won after {frames / 60f:0.0}s: kills {m.Kill_Count}, shots {bot.Shots}; {bot.Status}");
        Assert.False(m.GameOverPanel!.ActiveSelf);
        Assert.Equal(SniperLevels.At(level)!.Kills, m.Kill_Count);
    }

    [Fact]
    public void The_level_0_input_script_plays_to_the_level_complete_panel()
    {
        var m = Open(0);
        var script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Sniper", "sniper-level0.txt"));
        var player = _host.PlayScript(script);
        _host.RunUntil(() => player.Finished, 3000);
        Assert.Equal(0, player.FailedSteps);
        Assert.True(m.GameCompletePanel!.ActiveSelf, $"kills {m.Kill_Count}, time left {m.timeLeft}");
        Assert.Contains("TARGET DOWN", UiQuery.VisibleTexts());
    }
}
