/*
 * Plays the story levels through to their winning panel with a bot, and checks what such play
 * relies on: soldiers clear of scenery, obstacles cut from the nav mesh, and briefings that point
 * the right way. Open loads a level with a fixed seed and clicks its briefing away, so tests begin
 * with time running. The playthrough then alternates one bot step with one host frame until the
 * level is won, ended or out of time. StoryRun supplies the plan for each level and the search for
 * the knife, so a change there alters these tests too.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Navigation;
using Dustline.Engine.Ui;
using Dustline.Game.Missions;
using Dustline.Game.Scenes;
using Dustline.Game.Scenes.Story;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;
using Xunit.Abstractions;

namespace Dustline.Game.Tests.Story;

/// <summary>
/// Every story level played to its end as a player would: the briefing's OK button, then a bot at the
/// keyboard and mouse (<see cref="StoryBot"/>) finds its way to the goal and takes, shoots or hunts it
/// with the weapons the player carries, until the level-complete (or campaign-complete) panel.
/// </summary>
public sealed class StoryPlaythroughTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private HeadlessHost _host = null!;

    public StoryPlaythroughTests(ITestOutputHelper output) => _out = output;

    public void Dispose() => _host?.Dispose();

    public static TheoryData<int> Levels => [0, 1, 2, 3, 4, 5, 6, 7, 8];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_is_won_by_playing_it(int level)
    {
        var m = Open(level);
        var (goal, weaponKey) = StoryRun.Plan(level);
        var player = m.player!.GetComponent<PlayerController>()!;
        // Looked up anew on each call, because the target changes during play: an active pickup
        // comes first, then an untaken knife, and null once neither is left.
        SceneObject? Target() => goal == BotGoal.Shoot ? m.explosive : m.pickup is { ActiveInHierarchy: true } ? m.pickup : FindKnife();
        var bot = new StoryBot(player, goal, Target, weaponKey);
        var done = m.GameCompletePanel!;
        // The last level ends on the campaign's success panel, so waiting for the ordinary one
        // there would run to the time limit.
        if (StoryLevels.IsLast(level)) done = m.GameSuccesspanel!;

        var frames = 0;
        // Turns the level's time limit into frames at 60 a second; a limit of 90 s would give
        // 5400.
        var limit = (int)(StoryLevels.At(level)!.TimeLimit * 60f);
        while (!done.ActiveSelf && !m.Ended && frames < limit)
        {
            // The bot acts before the frame, so its input is there for that frame to use. Its step
            // must match the host's frame length.
            bot.Step(1f / 60f);
            _host.Frame();
            frames++;
            if (frames % 600 == 0) _out.WriteLine($"{frames / 60}s: {bot.Status}; kills {m.Kill_Count}");
        }
        // Comes before the assertions so that the bot lets go after a lost level too.
        bot.Release();
        _out.WriteLine($"level {level}: {frames / 60f:0.0}s, kills {m.Kill_Count}, hp {player.hitPoints}, trigger pulls {bot.TriggerPulls}, {bot.Status}");
        Assert.True(done.ActiveSelf, $"level {level} not won after {frames / 60f:0.0}s: kills {m.Kill_Count}, hp {player.hitPoints}, ended {m.Ended}; {bot.Status}");
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(m.GameOverpanel!.ActiveSelf);
        var data = StoryLevels.At(level)!;
        if (data.Goal == StoryGoalKind.Kills) Assert.Equal(data.Kills, m.Kill_Count);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void No_level_completes_while_the_player_stands_idle(int level)
    {
        var m = Open(level);
        // Checks the scheduled flag as well as the panels, since a completion can be pending
        // before its panel opens.
        _host.RunSeconds(30f);
        Assert.False(m.CompletionScheduled, $"level {level} completed with no one playing: kills {m.Kill_Count}");
        Assert.False(m.GameCompletePanel!.ActiveSelf || m.GameSuccesspanel!.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_switched_on_soldiers_stand_clear_of_the_scenery_and_the_briefing_counts_them(int level)
    {
        var m = Open(level);
        _host.RunSeconds(1f);
        var soldiers = SceneObject.FindObjectsOfType<NpcDamageReceiver>().Where(r => r.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(m.totalenemytext[level], soldiers.Count);
        // Covers all layers except the soldiers' and the player's; otherwise a soldier's own
        // collider would count as scenery he stands in.
        const int scenery = ~((1 << Dustline.Game.Combat.SoldierTemplate.NpcLayer) | (1 << PlayerController.PlayerLayer));
        foreach (var r in soldiers)
        {
            var p = r.Transform.Position;
            // With a radius of 0.3 m the spheres span 0.3 to 0.9 m and 1.1 to 1.7 m above the
            // feet, so they cover the body while the lower one stays off level ground.
            foreach (var h in new[] { 0.6f, 1.4f })
            {
                var hits = Dustline.Engine.Physics.Physics.OverlapSphere(p + new Vector3(0f, h, 0f), 0.3f, scenery,
                    Dustline.Engine.Physics.QueryTriggerInteraction.Ignore);
                Assert.True(hits.Length == 0, $"level {level}: {r.Name} at {p} stands inside {string.Join(", ", hits.Select(c => c.SceneObject.Name))}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_levels_obstacles_are_cut_out_of_the_nav_mesh_so_soldiers_walk_round_them(int level)
    {
        var m = Open(level);
        var pieces = 0;
        var data = StoryLevels.At(level)!;
        // The obstacle groups, and the enemy groups that are scenery only (no soldiers).
        var groups = data.Hurdles.Select(h => m.Hurdles[h]!)
            .Concat(data.Enemies.Select(e => m.Enemies[e]!).Where(g => g.GetComponentsInChildren<Dustline.Game.Combat.AI>().Count == 0));
        foreach (var g in groups)
        {
            foreach (var box in g.GetComponentsInChildren<Dustline.Engine.Physics.BoxCollider>())
            {
                // Triggers do not block movement, so they need no hole in the mesh and do not
                // count as pieces.
                if (box.IsTrigger) continue;
                pieces++;
                // The point on the ground plane below the box's centre, through its transform so
                // that moved or turned pieces are followed.
                var foot = box.Transform.TransformPoint(box.Center) with { Y = 0f };
                Assert.False(NavMesh.SamplePosition(foot, 0.3f, out var hit) && hit.Distance < 0.3f,
                    $"level {level}: the ground under {box.SceneObject.Name} at {foot} is on the nav mesh");
            }
        }
        // Keeps the test from passing on nothing: a level that lists obstacle groups must have
        // yielded at least one solid box.
        Assert.True(pieces > 0 || data.Hurdles.Length == 0);
    }

    /// <summary>
    /// Bearings run clockwise from north, with north along positive z and east along positive x.
    /// </summary>
    private static readonly (string Word, float Bearing)[] Compass =
    [
        ("north-east", 45f), ("north-west", -45f), ("south-east", 135f), ("south-west", -135f),
        ("north", 0f), ("south", 180f), ("east", 90f), ("west", -90f),
    ];

    /// <summary>
    /// Level 0 is left out because its briefing gives a direction relative to the player's view,
    /// which has its own test below.
    /// </summary>
    public static TheoryData<int> LevelsWithAPlace => [1, 2, 3, 4, 5, 6, 7];

    [Theory]
    [MemberData(nameof(LevelsWithAPlace))]
    public void The_briefing_sends_the_player_the_way_the_goal_lies_from_the_start_point(int level)
    {
        var m = Open(level);
        var data = StoryLevels.At(level)!;
        var start = m.HeroPosition[data.StartPoint]!.Position;
        // A kill level has no single goal, so the average position of its soldiers stands for it.
        var goal = data.Goal switch
        {
            StoryGoalKind.Explosive => m.explosive!.Transform.Position,
            StoryGoalKind.Pickup => m.pickup!.Transform.Position,
            _ => Centre(data.Enemies.SelectMany(e => m.Enemies[e]!.GetComponentsInChildren<NpcDamageReceiver>()).Select(r => r.Transform.Position)),
        };
        var text = m.Leveltext[level];
        // Compound directions come first in the pattern: a hyphen is a word boundary, so a leading
        // "north" would match inside "north-east" and cut it short.
        var word = System.Text.RegularExpressions.Regex.Match(text, @"\b(north-east|north-west|south-east|south-west|north|south|east|west)\b").Value;
        Assert.False(string.IsNullOrEmpty(word), $"level {level}'s briefing names no direction: {text}");
        var expected = Compass.First(c => c.Word == word).Bearing;
        var d = goal - start;
        // With x as the first argument the angle is 0 along positive z and grows towards positive
        // x, so a goal due east gives 90.
        var bearing = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        // Wraps the difference to the short way round before taking its size. A bearing of -170
        // against south, 180, differs by -350; adding 540 gives 190, and minus 180 leaves 10
        // degrees.
        var off = MathF.Abs(((bearing - expected) % 360f + 540f) % 360f - 180f);
        // Eight directions share the circle in sectors of 45 degrees, so 22.5 either side is where
        // the next word would fit better.
        Assert.True(off <= 22.5f, $"level {level}: the briefing says {word}, the goal lies at a bearing of {bearing:0} degrees from the start");
    }

    [Fact]
    public void The_knife_lies_ahead_and_to_the_right_of_level_zeros_start_as_its_briefing_says()
    {
        var m = Open(0);
        var knife = FindKnife()!.Transform.Position;
        var player = m.player!.Transform;
        var d = knife - player.Position;
        // Takes the player's yaw off the compass bearing, so 0 is straight ahead and positive is
        // to the right. The next line wraps it: a bearing of -170 with a yaw of 150 gives -320,
        // which becomes 40.
        var rel = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI - MathX.ToEuler(player.Rotation).Y;
        rel = ((rel % 360f) + 540f) % 360f - 180f;
        Assert.Contains("ahead and to your right", m.Leveltext[0], StringComparison.Ordinal);
        Assert.InRange(rel, 0f, 60f);
    }

    private static Vector3 Centre(IEnumerable<Vector3> points)
    {
        var list = points.ToList();
        // An empty group would otherwise divide by zero and give a position that is not a number.
        Assert.NotEmpty(list);
        return list.Aggregate(Vector3.Zero, (a, b) => a + b) / list.Count;
    }

    private GameManagerStory Open(int level)
    {
        _host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions
        {
            Seed = 7,
            Prefs = new Dictionary<string, object> { ["Level"] = level, ["TotalScores"] = 0 },
        });
        Assert.True(_host.LoadScene(StoryModeScene.SceneName));
        _host.Frame();
        var m = GameManagerStory.instance!;
        // Shows that the level pref was taken up, so a test cannot go on to play a different
        // level.
        Assert.Equal(level, m.Level);
        var ok = UiQuery.FindShown("OK");
        Assert.NotNull(ok);
        Assert.True(UiQuery.Click(ok!));
        _host.Frame();
        Assert.Equal(1f, Time.TimeScale);
        return m;
    }

    private static SceneObject? FindKnife() => StoryRun.FindKnife();
}
