/*
 * Checks the transform hierarchy and the rotation helpers of MathX. Tests build small trees of
 * SceneObjects, change a pose and compare world values through Near, which allows for float error.
 * Angles are in degrees, +Z is forward and +Y is up. New objects enter the static active scene, so
 * the engine is reset before and after each test.
 */
using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    public TransformTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The child's local (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and moved to (12, 0,
    /// 0). Forward stays a unit vector in spite of the scale, and InverseTransformPoint undoes the
    /// three steps to give (0, 0, 1) back.
    /// </summary>
    [Fact]
    public void World_position_follows_parent_translation_rotation_and_scale()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0); // forward turns to +X
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position) / 1f);

        // The child's position was read above, so a cached value exists and has to be thrown away
        // when the parent moves.
        parent.Transform.Position = new Vector3(0, 5, 0); // moving the parent moves the cached child
        Near(new Vector3(2, 5, 0), child.Transform.Position);
    }

    /// <summary>
    /// The setters must turn world values into local ones through a parent that is rotated on three
    /// axes, and the getters must turn them back.
    /// </summary>
    [Fact]
    public void Setting_world_values_under_a_parent_gives_them_back()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(3, 1, -2);
        parent.Transform.Rotation = MathX.Euler(20, 40, 10);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.Rotation = MathX.Euler(0, -30, 0);
        Near(new Vector3(1, 2, 3), child.Transform.Position);
        // Rotations are compared by the angle between them, since a quaternion and its negative
        // stand for the same rotation.
        Assert.True(MathX.Angle(MathX.Euler(0, -30, 0), child.Transform.Rotation) < 0.01f);
    }

    /// <summary>
    /// Without keepWorld the old position (1, 0, 0) is taken as local: the half turn makes it (-1,
    /// 0, 0) and the parent's offset moves it to (4, 0, 0). With keepWorld the local values change
    /// instead and the world position stays at (1, 0, 0).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_pose_only_when_asked(bool keepWorld)
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 180, 0);
        var child = new SceneObject("child");
        child.Transform.Position = new Vector3(1, 0, 0);

        child.Transform.SetParent(parent.Transform, keepWorld);

        Near(keepWorld ? new Vector3(1, 0, 0) : new Vector3(4, 0, 0), child.Transform.Position);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(1, parent.Transform.ChildCount);
        // A parented object must leave the list of scene roots, or it would be in the hierarchy
        // twice.
        Assert.DoesNotContain(child, EngineLoopTestScene.Roots());
    }

    /// <summary>
    /// Here b is below a, so the move would close a loop in which walking up the parents finds no
    /// root. It is refused with an exception.
    /// </summary>
    [Fact]
    public void A_transform_cannot_become_the_child_of_its_descendant()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    /// <summary>
    /// Different angle triples can describe one rotation, so the angles read back are turned into a
    /// rotation again and that is compared, not the numbers. The pitch must come back within 0 to
    /// 360, so -10 would have to read as 350.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 120, 5)]
    [InlineData(80, 200, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.ToEuler(q);
        Assert.True(MathX.Angle(q, MathX.Euler(back)) < 0.05f, $"{back}");
        Assert.InRange(back.X, 0f, 360f);
    }

    /// <summary>
    /// Fixes the signs that other code relies on: yaw +90 takes +Z to +X, and pitch +90 takes +Z to
    /// -Y.
    /// </summary>
    [Fact]
    public void Yaw_turns_right_and_pitch_looks_down()
    {
        Near(Vector3.UnitX, MathX.Rotate(MathX.Euler(0, 90, 0), Vector3.UnitZ));
        Near(-Vector3.UnitY, MathX.Rotate(MathX.Euler(90, 0, 0), Vector3.UnitZ));
    }

    [Fact]
    public void Rotate_about_own_axes_differs_from_world_axes()
    {
        var self = new SceneObject("self");
        var world = new SceneObject("world");
        // Both objects start out facing +X, so the same 90 degrees about X pitches one of them and
        // only rolls the other.
        foreach (var o in new[] { self, world }) o.Transform.Rotation = MathX.Euler(0, 90, 0);

        self.Transform.Rotate(new Vector3(90, 0, 0), Space.Self);
        world.Transform.Rotate(new Vector3(90, 0, 0), Space.World);

        Near(-Vector3.UnitY, self.Transform.Forward); // pitched down about its own right axis
        Near(Vector3.UnitX, world.Transform.Forward); // turned about world X, which is its forward
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_kept()
    {
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 1, 1);
        o.Transform.LookAt(new Vector3(1, 1, 11));
        Near(Vector3.UnitZ, o.Transform.Forward);
        o.Transform.LookAt(new Vector3(-9, 1, 1));
        Near(-Vector3.UnitX, o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
        // The direction is now parallel to the up vector, so the two span no plane and a right
        // axis cannot come from their cross product. Only forward is checked, as up cannot be kept
        // here.
        o.Transform.LookAt(new Vector3(1, 5, 1)); // straight up: still a valid rotation
        Near(Vector3.UnitY, o.Transform.Forward);
    }

    /// <summary>
    /// Each part of the path is looked up among direct children only, so "hand" alone is not found
    /// from the root although it lies two levels down. IsChildOf and Root do work across levels.
    /// </summary>
    [Fact]
    public void Find_walks_children_by_name_and_path()
    {
        var root = new SceneObject("root");
        var arm = new SceneObject("arm", root.Transform);
        var hand = new SceneObject("hand", arm.Transform);
        Assert.Same(hand.Transform, root.Transform.Find("arm/hand"));
        Assert.Null(root.Transform.Find("hand"));
        Assert.True(hand.Transform.IsChildOf(root.Transform));
        Assert.Same(root.Transform, hand.Transform.Root);
    }
}

internal static class EngineLoopTestScene
{
    /// <summary>
    /// Reads the active scene on each call, so the list belongs to the world of the running test.
    /// </summary>
    public static IReadOnlyList<SceneObject> Roots() => Scenes.ActiveScene.RootObjects;
}
