/*
 * Checks when a spot counts as cover and how a soldier who has been hit uses it. The wall has to
 * exist twice: as an obstacle in the navigation mesh, so that paths lead round it, and as a
 * collider, so that it blocks sight. World supplies the first and NpcWorld.Wall the second, in
 * that order. The behaviour tests wait for an attack, mark a hit by setting attackedTime and then
 * follow coverPoint, which is set while the soldier runs and null again once he is there.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Game.Combat;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Game.Tests.Npc;

/// <summary>Soldiers under fire run to the cover the scenery gives and fight from it.</summary>
public sealed class NpcCoverTests : IDisposable
{
    public void Dispose() => EngineLoop.Reset();

    /// <summary>A low wall east of the origin, 1.2 m high, its long side facing north.</summary>
    private static readonly Vector3 WallCentre = new(4f, 0.6f, 2f), WallSize = new(3f, 1.2f, 0.3f);

    private static NpcWorld World(Vector3 player) => new(player, obstacles: b => b.ObstacleBoxes.Add(new NavObstacleBox(WallCentre, WallSize)));

    [Theory]
    [InlineData(4f, 1f, true)] // just behind the wall, seen from the north
    [InlineData(4f, 3f, false)] // in front of it
    [InlineData(4f, -3f, false)] // far behind: the wall is too far off to hide a body
    [InlineData(-4f, 1f, false)] // in the open to the west
    public void A_spot_is_covered_only_with_scenery_close_between_it_and_the_shooter(float x, float z, bool covered)
    {
        // Only the engine state that the world sets up is needed, so the object itself is dropped.
        _ = World(new Vector3(4f, 1f, 30f));
        NpcWorld.Wall(WallCentre, WallSize);
        Assert.Equal(covered, AI.IsCovered(new Vector3(x, 0f, z), new Vector3(4f, 1f, 30f)));
    }

    [Fact]
    public void Another_soldier_gives_no_cover()
    {
        var w = World(new Vector3(0f, 1f, 30f));
        // The other soldier stands 1.2 m along the line to the shooter, close enough that scenery
        // there could have counted as cover.
        var other = w.Npc(new Vector3(0f, 0f, 1.2f), 0f, 2, name: "Other");
        w.Run(2);
        Assert.NotNull(other.GetComponent<NpcDamageReceiver>());
        Assert.False(AI.IsCovered(Vector3.Zero, new Vector3(0f, 1f, 30f)));
    }

    [Fact]
    public void A_soldier_hit_in_the_open_runs_behind_the_wall_nearby_and_shoots_from_there()
    {
        var w = World(new Vector3(2f, 1f, 18f));
        NpcWorld.Wall(WallCentre, WallSize);
        w.Rig.Controller.invulnerable = true;
        // A CoverChance of 1 takes luck out of the choice. The soldier starts about 19 m from the
        // player, so the range is raised to 30 to let him fight without coming closer first.
        var ai = w.Npc(new Vector3(1f, 0f, -1f), 0f, 2, a => a.Settings = a.Settings with { TakesCover = true, CoverChance = 1f, ShootRange = 30f });
        w.RunUntil(() => ai.Behaviour == nameof(AI.AttackTarget), 10f);
        // He must start in the open, or reaching cover later would prove nothing.
        Assert.False(AI.IsCovered(ai.Transform.Position, w.Player.Transform.Position));

        // Setting the time alone triggers the reaction without costing him health.
        ai.attackedTime = Time.GameTime; // a hit
        w.RunUntil(() => ai.coverPoint != null, 3f);
        // Copied now, because coverPoint is cleared on arrival and the place is needed for the
        // distance checks after that.
        var spot = ai.coverPoint!.Value;
        Assert.True(AI.IsCovered(spot, w.Player.Transform.Position));
        w.RunUntil(() => ai.coverPoint == null, 6f);
        Assert.True(Vector2.Distance(new Vector2(ai.Transform.Position.X, ai.Transform.Position.Z), new Vector2(spot.X, spot.Z)) < 1.5f);

        var shots = ai.npcWeapon!.shotsFired;
        w.RunSeconds(4f);
        Assert.True(ai.npcWeapon.shotsFired > shots, "it fights on from cover");
        // He must still be at the spot after 4 s of firing, so he has not left cover to attack.
        Assert.True(Vector2.Distance(new Vector2(ai.Transform.Position.X, ai.Transform.Position.Z), new Vector2(spot.X, spot.Z)) < 1.5f);
    }

    [Theory]
    [InlineData(1.0f, true)] // a low wall: crouched, it sees and shoots over it
    [InlineData(1.6f, false)] // a tall one: it stands to look round it
    public void In_low_cover_the_soldier_crouches_to_aim_and_stands_up_again_to_move(float wallHeight, bool crouches)
    {
        // Half the height as the centre puts the foot of the wall on the ground for both heights.
        var centre = new Vector3(4f, wallHeight * 0.5f, 2f);
        var size = new Vector3(3f, wallHeight, 0.3f);
        var w = new NpcWorld(new Vector3(2f, 1f, 18f), obstacles: b => b.ObstacleBoxes.Add(new NavObstacleBox(centre, size)));
        NpcWorld.Wall(centre, size);
        w.Rig.Controller.invulnerable = true;
        var ai = w.Npc(new Vector3(1f, 0f, -1f), 0f, 2, a => a.Settings = a.Settings with { TakesCover = true, CoverChance = 1f, ShootRange = 30f });
        var animator = NpcWorld.AddAnimator(ai);
        ai.AnimatorComponent = animator;
        w.RunUntil(() => ai.Behaviour == nameof(AI.AttackTarget), 10f);
        ai.attackedTime = Time.GameTime;
        w.RunUntil(() => ai.coverPoint != null, 3f);
        w.RunUntil(() => ai.coverPoint == null, 6f);
        // Leaves time after arrival for him to settle into his aiming stance.
        w.RunSeconds(1.5f);
        Assert.Equal(crouches, ai.crouching);
        if (crouches) Assert.Equal(AI.AnimCrouchAim, animator.GetInteger(AI.AnimStateParam));
        ai.TravelToPoint(new Vector3(-10f, 0f, -10f));
        // The stance must change within the call itself, as no frame runs in between.
        Assert.False(ai.crouching);
    }

    [Fact]
    public void A_soldier_that_takes_no_cover_stands_its_ground()
    {
        var w = World(new Vector3(2f, 1f, 18f));
        NpcWorld.Wall(WallCentre, WallSize);
        w.Rig.Controller.invulnerable = true;
        // TakesCover is left at its default here; the range is still raised, so the fight starts
        // as in the tests above and only the cover setting differs.
        var ai = w.Npc(new Vector3(1f, 0f, -1f), 0f, 2, a => a.Settings = a.Settings with { ShootRange = 30f });
        w.RunUntil(() => ai.Behaviour == nameof(AI.AttackTarget), 10f);
        ai.attackedTime = Time.GameTime;
        w.RunSeconds(2f);
        Assert.Null(ai.coverPoint);
    }
}
