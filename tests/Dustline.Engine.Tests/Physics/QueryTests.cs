/*
 * Checks the static physics queries (ray casts, sphere casts and overlaps) against colliders
 * placed at positions where the answer can be worked out by hand. Most tests call
 * PhysicsWorld.Start, place their colliders and query straight away, without running a frame, so
 * colliders have to be visible to queries as soon as they exist. The two shape theories share
 * Make, which puts every shape's nearest surface at x = 4. The last two tests reset the loop
 * themselves, to cover having no physics system and adding one after the colliders.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using PhysicsApi = Dustline.Engine.Physics.Physics;

namespace Dustline.Engine.Tests.Physics;

public class QueryTests
{
    public enum Shape
    {
        Box,
        RotatedBox,
        Sphere,
        CapsuleUpright,
        CapsuleLying,
        Mesh,
        Terrain,
    }

    /// <summary>Each shape presents a surface at x = 4 facing -x, at the height of the cast (y = 0).</summary>
    private static Collider Make(Shape shape)
    {
        switch (shape)
        {
            case Shape.Box:
            {
                // The centre is at 5 and the half size is 1, so the near face lies at 5 - 1 = 4.
                var c = PhysicsWorld.Static<BoxCollider>(new Vector3(5f, 0f, 0f), "Target");
                c.Size = new Vector3(2f, 2f, 2f);
                return c;
            }
            case Shape.RotatedBox:
            {
                // A unit cube turned 45 degrees about y: its edge points at the caster.
                var c = PhysicsWorld.Static<BoxCollider>(new Vector3(4f + MathF.Sqrt(0.5f), 0f, 0f), "Target");
                c.Transform.Rotation = MathX.Euler(0f, 45f, 0f);
                return c;
            }
            case Shape.Sphere:
            {
                var c = PhysicsWorld.Static<SphereCollider>(new Vector3(5f, 0f, 0f), "Target");
                c.Radius = 1f;
                return c;
            }
            case Shape.CapsuleUpright:
            {
                // The axis stands upright at x = 4.5, so only the radius counts along the cast:
                // 4.5 - 0.5 = 4.
                var c = PhysicsWorld.Static<CapsuleCollider>(new Vector3(4.5f, 0f, 0f), "Target");
                c.Radius = 0.5f;
                c.Height = 3f;
                return c;
            }
            case Shape.CapsuleLying:
            {
                // Lying along x: its rounded end faces the caster.
                var c = PhysicsWorld.Static<CapsuleCollider>(new Vector3(5.5f, 0f, 0f), "Target");
                // Height includes the rounded ends, so the capsule reaches 1.5 from its centre
                // along x and its tip is at 5.5 - 1.5 = 4.
                c.Radius = 0.5f;
                c.Height = 3f;
                c.Direction = 0;
                return c;
            }
            case Shape.Mesh:
            {
                // A wall of two triangles in the plane x = 4.
                var c = PhysicsWorld.Static<MeshCollider>(new Vector3(4f, 0f, 0f), "Target");
                // By the order of its corners, (b - a) x (c - a), each triangle faces +x, away
                // from the caster. The shape theories still expect a hit whose normal points back
                // towards the caster.
                c.SetTriangles(
                    [new Vector3(0f, -2f, -2f), new Vector3(0f, 2f, -2f), new Vector3(0f, 2f, 2f), new Vector3(0f, -2f, 2f)],
                    [0, 1, 2, 0, 2, 3]);
                return c;
            }
            // Terrain is built here, and so would be any new Shape member that is given no case of
            // its own.
            default:
            {
                // A terrain stood on its side so its surface is the plane x = 4.
                var c = PhysicsWorld.Static<TerrainCollider>(new Vector3(4f, -5f, -5f), "Target");
                // A quarter turn about z takes local x to world y and local up to world -x. With
                // the corner at (4, -5, -5) and a flat 10 by 10 field, the surface covers y and z
                // from -5 to 5 and faces the caster.
                c.Transform.Rotation = MathX.Euler(0f, 0f, 90f);
                c.SetHeights(new float[5, 5], new Vector2(10f, 10f));
                return c;
            }
        }
    }

    [Theory]
    [InlineData(Shape.Box)]
    [InlineData(Shape.RotatedBox)]
    [InlineData(Shape.Sphere)]
    [InlineData(Shape.CapsuleUpright)]
    [InlineData(Shape.CapsuleLying)]
    [InlineData(Shape.Mesh)]
    [InlineData(Shape.Terrain)]
    public void Raycast_finds_each_shape(Shape shape)
    {
        PhysicsWorld.Start();
        var target = Make(shape);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f));
        Assert.Same(target, hit.Collider);
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(4f, hit.Point.X, 3);
        // The limit is -0.7 and not -1 because of the rotated box: its faces meet at the edge that
        // is hit, and each has a normal with x = -0.7071. The other shapes face the ray squarely.
        Assert.True(hit.Normal.X < -0.7f, $"normal {hit.Normal}");
        Assert.Same(target.SceneObject, hit.SceneObject);
        Assert.Same(target.Transform, hit.Transform);
        // Make adds only a collider, so there is no body to report.
        // Queries_see_bodies_and_objects_moved_this_frame checks the opposite case.
        Assert.Null(hit.Rigidbody);
        // Too short, or pointing away: nothing.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, 3.9f));
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, -Vector3.UnitX, 100f));
    }

    [Theory]
    [InlineData(Shape.Box, 3.75f)]
    [InlineData(Shape.Sphere, 3.75f)]
    [InlineData(Shape.CapsuleUpright, 3.75f)]
    [InlineData(Shape.CapsuleLying, 3.75f)]
    [InlineData(Shape.Mesh, 3.75f)]
    [InlineData(Shape.Terrain, 3.75f)]
    public void Sphere_cast_stops_where_the_sphere_touches(Shape shape, float expected)
    {
        PhysicsWorld.Start();
        var target = Make(shape);
        Assert.True(PhysicsApi.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitX, out var hit, 100f));
        Assert.Same(target, hit.Collider);
        // Distance is how far the sphere's centre travels, 4 - 0.25 = 3.75, while the hit point
        // lies on the target's surface at x = 4. Both are compared to two decimals, one fewer than
        // for rays.
        Assert.Equal(expected, hit.Distance, 2);
        Assert.Equal(4f, hit.Point.X, 2);
        Assert.True(hit.Normal.X < -0.7f, $"normal {hit.Normal}");
    }

    [Fact]
    public void Sphere_cast_grazes_what_a_ray_misses()
    {
        PhysicsWorld.Start();
        var c = PhysicsWorld.Static<SphereCollider>(new Vector3(5f, 1.2f, 0f), "Target");
        c.Radius = 1f;
        // The target's lowest point is at 1.2 - 1 = 0.2, just above the ray along y = 0.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, 100f));
        Assert.True(PhysicsApi.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out var hit, 100f));
        // Touching when the centres are 1.5 apart: 1.2 up, so 0.9 along x short of 5.
        Assert.Equal(4.1f, hit.Distance, 2);
    }

    [Fact]
    public void Sphere_cast_ignores_what_it_starts_inside()
    {
        PhysicsWorld.Start();
        var near = PhysicsWorld.Static<BoxCollider>(Vector3.Zero, "Around");
        // The box reaches 1.5 each way, so the cast sphere of radius 0.3 starts wholly inside it
        // and must pass out through its wall without a hit.
        near.Size = new Vector3(3f, 3f, 3f);
        var far = PhysicsWorld.Static<SphereCollider>(new Vector3(10f, 0f, 0f), "Far");
        Assert.True(PhysicsApi.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitX, out var hit, 100f));
        Assert.Same(far, hit.Collider);
        // The length of 5 ends well short of Far at x = 10, so only the surrounding box could be
        // reported, and a ray that starts inside a collider must not hit it.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, 5f));
    }

    [Fact]
    public void Raycast_all_returns_every_hit_and_the_first_hit_is_the_nearest()
    {
        PhysicsWorld.Start();
        for (var i = 1; i <= 4; i++) PhysicsWorld.Static<BoxCollider>(new Vector3(i * 3f, 0f, 0f), $"B{i}");
        var all = PhysicsApi.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f);
        // The names are sorted before comparing, so the test does not depend on the order in which
        // RaycastAll returns its hits.
        Assert.Equal(["B1", "B2", "B3", "B4"], all.Select(h => h.Collider.Name).Order());
        // The unit boxes have near faces at 2.5, 5.5, 8.5 and 11.5, so a length of 6.6 reaches
        // just the first two.
        Assert.Equal(2, PhysicsApi.RaycastAll(Vector3.Zero, Vector3.UnitX, 6.6f).Length);
        Assert.True(PhysicsApi.Raycast(new Vector3(20f, 0f, 0f), -Vector3.UnitX, out var hit));
        Assert.Equal("B4", hit.Collider.Name);
        // Coming from x = 20, the first face met is the far side of B4 at 12.5, hence 20 - 12.5 =
        // 7.5.
        Assert.Equal(7.5f, hit.Distance, 3);
    }

    [Fact]
    public void Layer_masks_and_trigger_choice_filter_queries()
    {
        PhysicsWorld.Start();
        // The four boxes stand in line at x = 3, 6, 9 and 12, so the name First returns is that of
        // the nearest box the filters let through, and every nearer box is shown to be filtered
        // out.
        var trigger = PhysicsWorld.Static<BoxCollider>(new Vector3(3f, 0f, 0f), "Trigger");
        trigger.IsTrigger = true;
        var onTen = PhysicsWorld.Static<BoxCollider>(new Vector3(6f, 0f, 0f), "Layer10");
        onTen.SceneObject.Layer = 10;
        var ignored = PhysicsWorld.Static<BoxCollider>(new Vector3(9f, 0f, 0f), "IgnoreRaycast");
        ignored.SceneObject.Layer = PhysicsApi.IgnoreRaycastLayer;
        var plain = PhysicsWorld.Static<BoxCollider>(new Vector3(12f, 0f, 0f), "Plain");

        string First(int mask, QueryTriggerInteraction q) =>
            PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out var h, 100f, mask, q) ? h.Collider.Name : "none";

        Assert.Equal("Trigger", First(PhysicsApi.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal));
        Assert.Equal("Layer10", First(PhysicsApi.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        // This static switch decides what UseGlobal means. From here on UseGlobal skips triggers,
        // while an explicit Collide still finds them.
        PhysicsApi.QueriesHitTriggers = false;
        Assert.Equal("Layer10", First(PhysicsApi.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal));
        Assert.Equal("Trigger", First(PhysicsApi.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        // The sight mask of the soldiers: layers 0, 10, 11, 13 and 20.
        Assert.Equal("Layer10", First(1059841, QueryTriggerInteraction.Ignore));
        // With layer 10 taken out and triggers ignored, the next box is the one on the ignore
        // layer at x = 9. The default mask leaves that layer out, so the ray goes on to Plain at
        // 12.
        Assert.Equal("Plain", First(PhysicsApi.DefaultRaycastLayers & ~(1 << 10), QueryTriggerInteraction.Ignore));
        Assert.Equal("IgnoreRaycast", First(1 << PhysicsApi.IgnoreRaycastLayer, QueryTriggerInteraction.Ignore));
        // No box is put on layer 5, so even a query that accepts triggers comes back empty.
        Assert.Equal("none", First(1 << 5, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void Overlap_sphere_finds_what_touches_it()
    {
        PhysicsWorld.Start();
        PhysicsWorld.Static<BoxCollider>(new Vector3(1.4f, 0f, 0f), "Near");
        // Its radius of 0.5 brings its surface to 1.6 - 0.5 = 1.1, exactly the query radius, so
        // bare contact has to count as overlap. Near reaches in to 0.9, and Far stays well
        // outside.
        PhysicsWorld.Static<SphereCollider>(new Vector3(0f, 0f, 1.6f), "Touching");
        PhysicsWorld.Static<CapsuleCollider>(new Vector3(0f, 0f, -3f), "Far");
        var t = PhysicsWorld.Static<BoxCollider>(Vector3.Zero, "TriggerInside");
        t.IsTrigger = true;
        // No trigger choice is passed here, so finding TriggerInside relies on QueriesHitTriggers
        // being on.
        var found = PhysicsApi.OverlapSphere(Vector3.Zero, 1.1f).Select(c => c.Name).Order();
        Assert.Equal(["Near", "Touching", "TriggerInside"], found);
        Assert.Equal(["Near", "Touching"], PhysicsApi.OverlapSphere(Vector3.Zero, 1.1f, PhysicsApi.AllLayers, QueryTriggerInteraction.Ignore).Select(c => c.Name).Order());
        Assert.False(PhysicsApi.CheckSphere(new Vector3(0f, 10f, 0f), 1f));
    }

    [Fact]
    public void Queries_see_bodies_and_objects_moved_this_frame()
    {
        PhysicsWorld.Start();
        var box = PhysicsWorld.Box(new Vector3(5f, 0f, 0f));
        box.UseGravity = false;
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(box, hit.Rigidbody);
        PhysicsWorld.Run(1);
        box.Transform.Position = new Vector3(0f, 0f, 5f);
        // The transform was moved outside a frame, and this call carries the new position to the
        // physics side before the next query. The two casts then check that the old place is empty
        // and the new one is filled.
        PhysicsApi.SyncTransforms();
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX));
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ));
    }

    [Fact]
    public void Without_a_physics_system_queries_find_nothing()
    {
        EngineLoop.Reset();
        PhysicsWorld.Static<BoxCollider>(new Vector3(5f, 0f, 0f));
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX));
        Assert.Empty(PhysicsApi.OverlapSphere(new Vector3(5f, 0f, 0f), 1f));
    }

    [Fact]
    public void A_system_added_later_takes_in_the_colliders_already_there()
    {
        EngineLoop.Reset();
        PhysicsWorld.Static<BoxCollider>(new Vector3(5f, 0f, 0f));
        // The collider was created while the loop had no physics system, so the new system has to
        // pick up existing colliders when it is added.
        EngineLoop.AddSystem(new PhysicsSystem());
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX));
    }
}
