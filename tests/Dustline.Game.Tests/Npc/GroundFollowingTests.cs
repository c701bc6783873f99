/*
 * Checks that a soldier's blob shadow and his collapsing body both take on the tilt of the ground.
 * Each test first calls Slope, which resets the engine and builds a plain tilted terrain, and only
 * then creates its own objects. It then steps the engine loop frame by frame and compares the
 * result with the known gradient or with heights sampled from the same terrain.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Game.Content.Models;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Game.Tests.Npc;

/// <summary>A soldier's shadow and his fallen body on sloping ground.</summary>
public sealed class GroundFollowingTests
{
    /// <summary>Ground rising 1 m every 3 m toward +x (about 18 degrees), flat along z.</summary>
    private const float Rise = 1f / 3f;

    /// <summary>
    /// The arctangent of 1/3 is about 18.4 degrees, the amount by which a body's resting angle
    /// differs between level ground and a fall straight up or down the slope.
    /// </summary>
    private static readonly float SlopeDegrees = MathF.Atan(Rise) * MathX.Rad2Deg;

    /// <summary>
    /// Has to come first in a test, since the reset would throw away anything set up earlier. The
    /// terrain lies centred on the origin.
    /// </summary>
    private static TerrainCollider Slope()
    {
        EngineLoop.Reset();
        EngineLoop.StrictExceptions = true;
        Rand.Seed(7);
        EngineLoop.AddSystem(new PhysicsSystem());
        var o = new SceneObject("Ground");
        o.Transform.Position = new Vector3(-30f, 0f, -30f);
        var terrain = o.AddComponent<TerrainCollider>();
        // Thirteen samples a side make twelve cells of 5 m over the 60 m terrain. Height depends
        // on the x index alone, from 0 at the west edge to 12 × 5 / 3 = 20 m at the east, so the
        // ground at x = 0 is 10 m up.
        var h = new float[13, 13];
        for (var z = 0; z < 13; z++)
            for (var x = 0; x < 13; x++) h[z, x] = x * 5f * Rise;
        terrain.SetHeights(h, new Vector2(60f, 60f));
        return terrain;
    }

    private static float GroundAt(TerrainCollider t, float x, float z) => t.SampleHeight(new Vector3(x, 0f, z));

    [Fact]
    public void A_walking_soldiers_shadow_lies_on_the_slope_under_him_not_flat_through_it()
    {
        var ground = Slope();
        var soldier = new SceneObject("Soldier");
        var shadow = ModelKit.BlobShadow(soldier.Transform, 0.5f, 0.5f).AddComponent<GroundShadow>();
        // For ground with y = Rise × x the normal is along (-Rise, 1, 0), leaning away from the
        // rising side.
        var expectedUp = Vector3.Normalize(new Vector3(-Rise, 1f, 0f));
        foreach (var x in new[] { -4f, 0f, 6f })
        {
            soldier.Transform.Position = new Vector3(x, GroundAt(ground, x, 2f), 2f);
            // The yaw comes to -160, 0 and 240 degrees for the three places, so a tilt worked out
            // in the soldier's own axes without allowing for his heading would fail.
            soldier.Transform.Rotation = MathX.Euler(0f, 40f * x, 0f);
            EngineLoop.Frame(0.02f);
            var p = shadow.Transform.Position;
            // The shadow may float up to 6 cm but must not sink, and it is measured over the
            // ground at its own position rather than the soldier's.
            Assert.InRange(p.Y - GroundAt(ground, p.X, p.Z), 0f, 0.06f);
            Assert.True(Vector3.Dot(shadow.Transform.Up, expectedUp) > 0.999f, $"the shadow's up is {shadow.Transform.Up}, the slope's {expectedUp}");
        }
    }

    public static TheoryData<float, float> Falls => new()
    {
        { -1f, 1f },  // downhill: the body tips past the horizontal to lie along the falling ground
        { 1f, -1f },  // uphill: it stops short, against the rising ground
        { 0f, 0f },   // across the slope the ground is level along the fall
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void A_fallen_body_lies_along_the_slope_it_falls_on(float fallX, float tiltSign)
    {
        var ground = Slope();
        var body = new SceneObject("Body");
        body.Transform.Position = new Vector3(0f, GroundAt(ground, 0f, 0f), 0f);
        var ragdoll = body.AddComponent<NpcRagdoll>();
        ragdoll.limbNames = [];
        // A zero fallX stands for a fall along z, where this ground keeps its height.
        var direction = fallX == 0f ? Vector3.UnitZ : new Vector3(fallX, 0f, 0f);
        ragdoll.Collapse(body.Transform, direction);
        // The loop ends when the body settles, or after 200 frames of 0.02 s, which is 4 s; the
        // check after it tells the two apart.
        for (var i = 0; i < 200 && !ragdoll.settled; i++) EngineLoop.Frame(0.02f);
        Assert.True(ragdoll.settled);
        Assert.Equal(NpcRagdoll.LyingAngle + tiltSign * SlopeDegrees, ragdoll.angle, 0.5f);
    }
}
