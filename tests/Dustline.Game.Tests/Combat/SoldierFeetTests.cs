using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Game.Combat;
using Dustline.Game.Content.Models;

namespace Dustline.Game.Tests.Combat;

/// <summary>A soldier's feet on sloping ground: each keeps the height above its own ground that it has on level ground.</summary>
public sealed class SoldierFeetTests : IDisposable
{
    public void Dispose() => EngineLoop.Reset();

    /// <summary>Ground rising toward +x by <paramref name="rise"/> a metre, flat along z; 0 is level.</summary>
    private static TerrainCollider Ground(float rise)
    {
        EngineLoop.Reset();
        EngineLoop.StrictExceptions = true;
        EngineLoop.AddSystem(new PhysicsSystem());
        EngineLoop.AddSystem(new AnimationSystem());
        var o = new SceneObject("Ground");
        o.Transform.Position = new Vector3(-30f, 0f, -30f);
        var terrain = o.AddComponent<TerrainCollider>();
        var h = new float[13, 13];
        for (var z = 0; z < 13; z++)
            for (var x = 0; x < 13; x++) h[z, x] = x * 5f * rise;
        terrain.SetHeights(h, new Vector2(60f, 60f));
        return terrain;
    }

    private static (SceneObject Model, SoldierFeet Feet) Soldier(TerrainCollider ground, float yaw, int animState)
    {
        var model = Models.Soldier(Faction.Enemy, "Model");
        var animator = model.AddComponent<Animator>();
        animator.Controller = SoldierAnimations.Controller;
        var feet = SoldierFeet.AddTo(model);
        var x = 0.3f;
        model.Transform.Position = new Vector3(x, ground.SampleHeight(new Vector3(x, 0f, 1f)), 1f);
        model.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        animator.SetInteger(AI.AnimStateParam, animState);
        return (model, feet);
    }

    /// <summary>Each sole's height above the ground under it, left then right, after the pose settles.</summary>
    private static (float Left, float Right) SoleClearance(TerrainCollider ground, SceneObject model, float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.02f) EngineLoop.Frame(0.02f);
        float Clear(string leg)
        {
            var shin = model.Transform.Find(SoldierParts.Hips + "/" + leg + "/" + leg.Replace("Upper", "Lower", StringComparison.Ordinal))!;
            var sole = shin.TransformPoint(new Vector3(0f, -SoldierFeet.SoleDepth, 0f));
            return sole.Y - ground.SampleHeight(sole);
        }
        return (Clear(SoldierParts.UpperLegLeft), Clear(SoldierParts.UpperLegRight));
    }

    public static TheoryData<float, int> Stances => new()
    {
        // Facing up, down and across the slope, standing and with the rifle up (a stride fore and aft).
        { 90f, 0 }, { -90f, 0 }, { 0f, 0 },
        { 90f, 3 }, { -90f, 3 }, { 0f, 3 }, { 45f, 3 },
        { 90f, 4 },
    };

    [Theory]
    [MemberData(nameof(Stances))]
    public void On_a_slope_both_feet_stand_on_their_own_ground(float yaw, int animState)
    {
        var level = Ground(0f);
        var (flatModel, _) = Soldier(level, yaw, animState);
        var onLevel = SoleClearance(level, flatModel, 1f);

        // About 20 degrees: the steepest the valley's dunes and wash banks get, near enough.
        var slope = Ground(0.36f);
        var (model, feet) = Soldier(slope, yaw, animState);
        var origin = model.Transform.Position;
        var onSlope = SoleClearance(slope, model, 1f);

        Assert.Equal(onLevel.Left, onSlope.Left, 0.015f);
        Assert.Equal(onLevel.Right, onSlope.Right, 0.015f);
        // Only the pose moved: the soldier stands where he stood.
        Assert.Equal(origin, model.Transform.Position);
        // Standing square up or down the slope, the feet are side by side on level ground across it.
        if (animState != 0 || yaw == 0f) Assert.True(feet.HipDrop > 0.01f, "the hips drop toward the lower foot's ground");
    }

    [Fact]
    public void A_walking_soldier_keeps_his_feet_on_the_slope_through_the_stride()
    {
        var slope = Ground(0.36f);
        var (model, feet) = Soldier(slope, 90f, 1);
        SoleClearance(slope, model, 0.5f);
        var lowest = float.MaxValue;
        for (var i = 0; i < 60; i++)
        {
            var (l, r) = SoleClearance(slope, model, 0.02f);
            lowest = MathF.Min(lowest, MathF.Min(l, r));
            // A foot may swing above its ground, but never sinks into it.
            Assert.True(l > -0.05f && r > -0.05f, $"a foot is {MathF.Min(l, r):F3} m into the ground");
            Assert.InRange(feet.HipDrop, 0f, SoldierFeet.MaxHipDrop);
        }
        Assert.True(lowest < 0.04f, $"the planted foot floats {lowest:F3} m above the slope");
    }

    [Fact]
    public void The_hips_do_not_keep_sinking_while_the_game_stands_still()
    {
        var slope = Ground(0.36f);
        var (model, _) = Soldier(slope, 90f, 3);
        var before = SoleClearance(slope, model, 0.5f);
        Time.TimeScale = 0f;
        try
        {
            var during = SoleClearance(slope, model, 0.5f);
            Assert.Equal(before.Left, during.Left, 0.002f);
            Assert.Equal(before.Right, during.Right, 0.002f);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void Off_the_ground_the_pose_is_the_animators()
    {
        var slope = Ground(0.36f);
        var (model, feet) = Soldier(slope, 90f, 3);
        model.Transform.Position += new Vector3(0f, 1f, 0f);
        SoleClearance(slope, model, 0.5f);
        Assert.Equal(0f, feet.HipDrop);
        Assert.Equal(0f, feet.LiftLeft + feet.LiftRight);
    }
}
