/*
 * Checks how distance turns into points and how a flying round finds one target's hit zone. The
 * score tests call a lone ScoreManager directly and read its text, total and display time. The
 * round tests build two targets under one parent, aim a projectile at one of them and step the
 * host until it lands, then compare the reports with both targets' health.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using Dustline.Game.Combat;
using Dustline.Kits.Missions;
using Dustline.Kits.Sniper;

namespace Dustline.Game.Tests.Sniper;

/// <summary>The distance score and the hit zones a round reaches.</summary>
public sealed class ScoreAndHitTests
{
    /// <summary>
    /// A distance exactly on a threshold keeps the lower factor: 500 gives 1, and 500.5 gives 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(500f, 1)]
    [InlineData(500.5f, 2)]
    [InlineData(1000f, 2)]
    [InlineData(1000.5f, 5)]
    [InlineData(1500f, 5)]
    [InlineData(1500.5f, 10)]
    [InlineData(2600f, 10)]
    public void The_distance_factor_steps_up_just_past_each_threshold(float distance, int factor) =>
        Assert.Equal(factor, ScoreManager.DistanceFactor(distance));

    /// <summary>
    /// Points are score * distance factor * (1 + whole tens of distance): 100 * 5 * (1 + 120) =
    /// 60500, and 40 * 1 * (1 + 18) = 760. The text cuts the distance to whole metres, so 185.7
    /// shows as 185.
    /// </summary>
    [Theory]
    [InlineData(100, 1200f, 1, "Head shot 1200 M.\n+60500")]
    [InlineData(40, 185.7f, 3, "Leg shot 185 M.\n+760")]
    [InlineData(60, 1655f, 4, "Ass shot 1655 M.\n+99600")]
    [InlineData(0, 700f, 0, "Body shot 700 M.\n+0")]
    public void A_scored_hit_shows_the_zone_the_distance_and_the_points(int score, float distance, int zone, string mark)
    {
        using var host = new HeadlessHost([new SimpleSceneBuilder("Score", _ => new SceneObject("Score").AddComponent<ScoreManager>())]);
        host.LoadScene("Score");
        host.Frame();
        var s = SceneObject.FindObjectOfType<ScoreManager>()!;
        s.AddScore(score, distance, zone);
        Assert.Equal(mark, s.MarkText);
        Assert.True(s.Showing);
        Assert.Equal(distance, s.BestDistance);
        // Stops 0.2 s before the text is due to go; the next 0.4 s carries it 0.2 s past that
        // moment.
        host.RunSeconds(ScoreManager.ShowSeconds - 0.2f);
        Assert.True(s.Showing);
        host.RunSeconds(0.4f);
        Assert.False(s.Showing);
    }

    [Fact]
    public void An_unknown_zone_keeps_the_last_zone_text()
    {
        using var host = new HeadlessHost([new SimpleSceneBuilder("Score", _ => new SceneObject("Score").AddComponent<ScoreManager>())]);
        host.LoadScene("Score");
        host.Frame();
        var s = SceneObject.FindObjectOfType<ScoreManager>()!;
        s.AddScore(10, 50f, 1);
        s.AddScore(10, 50f, 7);
        Assert.StartsWith("Head shot", s.MarkText);
        // Each hit is worth 10 * (1 + 5) = 60 at 50 m, and the unknown zone scores like the known
        // one, for a total of 120.
        Assert.Equal(2 * 10 * 6, s.Score);
    }

    /// <summary>Two targets under one group object, each with a body zone; no zone is wired, so each finds its own.</summary>
    private static (DamageManager A, DamageManager B) Group()
    {
        var group = new SceneObject("Group");
        DamageManager Target(string name, float x)
        {
            var t = new SceneObject(name, group.Transform);
            t.Transform.Position = new Vector3(x, 0f, 300f);
            var dm = t.AddComponent<DamageManager>();
            var zone = new SceneObject("Torso", t.Transform);
            // Puts the torso at height 1.3, the height the rounds are fired from and aimed at.
            zone.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
            zone.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.6f, 0.3f);
            zone.AddComponent<Hit_Body>().Suffix = Hit_Body.Body;
            return dm;
        }
        return (Target("A", -2f), Target("B", 2f));
    }

    [Fact]
    public void A_round_hurts_the_target_it_strikes_and_never_another_of_its_group()
    {
        DamageManager a = null!, b = null!;
        var kills = new List<KillReport>();
        // The builder fills in both targets when the scene loads; until then they are null.
        using var host = new HeadlessHost([new SimpleSceneBuilder("Group", _ => (a, b) = Group())]);
        host.LoadScene("Group");
        host.Frame(2);
        MissionLink.KillReported += kills.Add;
        var shooter = new SceneObject("Shooter");
        var round = new SceneObject("Round");
        round.Transform.Position = new Vector3(0f, 1.3f, 0f);
        var p = round.AddComponent<Projectile>();
        p.Owner = shooter;
        // Aim takes a direction, so the round's own position is subtracted from the point on
        // target B.
        p.Aim(new Vector3(2f, 1.3f, 300f) - round.Transform.Position);
        host.RunUntil(() => p.IsDestroyed, 120);
        Assert.True(b.dead);
        // Full health on the other target shows that damage did not spread through the shared
        // parent.
        Assert.Equal(100, a.HP);
        Assert.False(a.dead);
        Assert.Single(kills);
        Assert.Same(b.SceneObject, kills[0].Victim);
        Assert.True(kills[0].ByPlayer);
    }

    [Fact]
    public void A_far_round_takes_visible_time_and_reports_its_landing_distance_from_the_muzzle()
    {
        DamageManager a = null!;
        var hits = new List<TargetHit>();
        using var host = new HeadlessHost([new SimpleSceneBuilder("Group", _ => a = Group().A)]);
        host.LoadScene("Group");
        host.Frame(2);
        a.Damaged += hits.Add;
        var round = new SceneObject("Round");
        round.Transform.Position = new Vector3(0f, 1.3f, 0f);
        var p = round.AddComponent<Projectile>();
        // Less than the target's 100 health, so it survives with 60 and the report says it was not
        // killed.
        p.Damage = 40f;
        p.Aim(new Vector3(-2f, 1.3f, 300f) - round.Transform.Position);
        // Nothing has landed after a sixth of a second, so the round takes longer than that to
        // cover 300 units.
        host.Frame(10);
        Assert.Empty(hits);
        host.RunUntil(() => hits.Count > 0, 60);
        var hit = Assert.Single(hits);
        // The sideways offset of 2 barely lengthens the path, and the tolerance of 1 also covers
        // the torso's front face being slightly nearer.
        Assert.Equal(300f, hit.Distance, 1f);
        Assert.Equal(40, hit.Damage);
        Assert.False(hit.Killed);
        Assert.Equal(60, a.HP);
    }
}
