/*
 * Compares the world's raycast and overlap queries with a plain loop that asks each collider in
 * turn. Crowd fills the scene from a seeded generator, one step brings the world up to date, and
 * then many random queries must give the same answer both ways. The seeds are fixed, so a failure
 * comes back on the next run.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using PhysicsApi = Dustline.Engine.Physics.Physics;

namespace Dustline.Engine.Tests.Physics;

/// <summary>The world queries against a brute-force check of every collider, in a crowded random world.</summary>
public class CrossCheckTests
{
    /// <summary>
    /// Each collider gets a name of its own, by which the overlap test tells them apart. Objects
    /// may overlap, and that is wanted, since rays and spheres then meet several at once.
    /// </summary>
    private static List<Collider> Crowd(int count, int seed)
    {
        var rng = new Random(seed);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var all = new List<Collider>();
        for (var i = 0; i < count; i++)
        {
            var o = new SceneObject($"C{i}");
            o.Transform.Position = new Vector3(R(-30f, 30f), R(-3f, 3f), R(-30f, 30f));
            o.Transform.Rotation = MathX.Euler(R(0f, 360f), R(0f, 360f), R(0f, 360f));
            Collider c = (i % 4) switch
            {
                0 => o.AddComponent<BoxCollider>(),
                1 => o.AddComponent<SphereCollider>(),
                2 => o.AddComponent<CapsuleCollider>(),
                _ => o.AddComponent<BoxCollider>(),
            };
            if (c is BoxCollider b) b.Size = new Vector3(R(0.2f, 4f), R(0.2f, 4f), R(0.2f, 4f));
            // One in ten gets a body, so the queries have to find moving colliders as well as
            // static ones. Without gravity the crowd does not fall away.
            if (i % 10 == 0) o.AddComponent<Rigidbody>().UseGravity = false;
            all.Add(c);
        }
        return all;
    }

    [Fact]
    public void Raycast_matches_testing_every_collider()
    {
        PhysicsWorld.Start();
        var all = Crowd(600, 3);
        // The step may also push overlapping bodies apart; both sides of the comparison read the
        // positions after it.
        PhysicsWorld.Run(1);
        var rng = new Random(11);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        for (var i = 0; i < 500; i++)
        {
            var o = new Vector3(R(-35f, 35f), R(-4f, 4f), R(-35f, 35f));
            var d = Vector3.Normalize(new Vector3(R(-1f, 1f), R(-0.3f, 0.3f), R(-1f, 1f)));
            Collider? best = null;
            // Starts at the range of the query, so only a hit nearer than 40 m can become the best
            // one.
            var bestD = 40f;
            var count = 0;
            foreach (var c in all)
            {
                if (!c.Raycast(o, d, out var h, 40f)) continue;
                count++;
                if (h.Distance < bestD)
                {
                    bestD = h.Distance;
                    best = c;
                }
            }
            var hit = PhysicsApi.Raycast(o, d, out var got, 40f);
            Assert.Equal(best != null, hit);
            if (best != null) Assert.Equal(bestD, got.Distance, 3);
            // Also compares the number of hits, which catches a collider that is missed behind the
            // nearest one.
            Assert.Equal(count, PhysicsApi.RaycastAll(o, d, 40f).Length);
        }
    }

    [Fact]
    public void Overlap_sphere_matches_testing_every_collider()
    {
        PhysicsWorld.Start();
        var all = Crowd(400, 5);
        PhysicsWorld.Run(1);
        var rng = new Random(13);
        for (var i = 0; i < 200; i++)
        {
            var p = new Vector3((float)rng.NextDouble() * 60f - 30f, 0f, (float)rng.NextDouble() * 60f - 30f);
            var r = (float)rng.NextDouble() * 3f;
            // Relies on a point inside a collider being its own closest point, at distance 0. Both
            // lists are sorted because the order of the query's results is not under test.
            var expected = all.Where(c => Vector3.Distance(c.ClosestPoint(p), p) <= r + 1e-4f).Select(c => c.Name).Order().ToList();
            var found = PhysicsApi.OverlapSphere(p, r).Select(c => c.Name).Order().ToList();
            Assert.Equal(expected, found);
        }
    }
}
