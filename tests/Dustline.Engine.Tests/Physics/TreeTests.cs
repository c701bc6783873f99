using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Engine.Tests.Physics;

public class TreeTests
{
    private struct Count(List<int> found) : ITreeVisitor
    {
        public readonly bool Visit(int item)
        {
            found.Add(item);
            return true;
        }
    }

    [Fact]
    public void Tree_stays_balanced_and_finds_exactly_the_overlapping_boxes()
    {
        var tree = new AabbTree();
        var boxes = new List<Bounds>();
        var proxies = new List<int>();
        // Inserted in grid order, the case that degrades an unbalanced tree into a list.
        for (var x = 0; x < 50; x++)
            for (var z = 0; z < 40; z++)
            {
                var b = new Bounds(new Vector3(x * 2f, 0f, z * 2f), Vector3.One);
                boxes.Add(b);
                proxies.Add(tree.Add(b, boxes.Count - 1));
            }
        Assert.True(tree.Height <= 24, $"height {tree.Height}");
        Assert.Equal(tree.Height, tree.MaxDepthFound());
        // Remove every third, move some.
        for (var i = 0; i < boxes.Count; i += 3) tree.Remove(proxies[i]);
        for (var i = 1; i < boxes.Count; i += 7)
        {
            if (i % 3 == 0) continue;
            boxes[i] = new Bounds(boxes[i].Center + new Vector3(0f, 5f, 0f), Vector3.One);
            tree.Move(proxies[i], boxes[i]);
        }
        Assert.Equal(tree.Height, tree.MaxDepthFound());
        var query = new Bounds(new Vector3(20f, 0f, 20f), new Vector3(9f, 2f, 9f));
        var found = new List<int>();
        var v = new Count(found);
        tree.Query(query, ref v);
        var expected = Enumerable.Range(0, boxes.Count).Where(i => i % 3 != 0 && boxes[i].Intersects(query)).Order().ToList();
        Assert.Equal(expected, found.Order());
        // A top-down rebuild keeps every leaf and finds the same.
        tree.Rebuild();
        Assert.Equal(tree.Height, tree.MaxDepthFound());
        Assert.True(tree.Height <= 14, $"height after rebuild {tree.Height}");
        found.Clear();
        tree.Query(query, ref v);
        Assert.Equal(expected, found.Order());
        // And still takes changes afterwards.
        tree.Move(proxies[1], new Bounds(new Vector3(20f, 0f, 20f), Vector3.One));
        found.Clear();
        tree.Query(query, ref v);
        Assert.Contains(1, found);
    }

    private struct AllOnRay(List<int> found) : ITreeRayVisitor
    {
        public readonly float Visit(int item, float maxT)
        {
            found.Add(item);
            return maxT;
        }
    }

    /// <summary>Whether a ray from <paramref name="o"/> along <paramref name="d"/> enters the box before <paramref name="maxT"/>.</summary>
    private static bool RayEnters(Bounds b, Vector3 o, Vector3 d, float maxT)
    {
        var lo = 0f;
        var hi = maxT;
        for (var axis = 0; axis < 3; axis++)
        {
            var (oa, da, mn, mx) = axis switch
            {
                0 => (o.X, d.X, b.Min.X, b.Max.X),
                1 => (o.Y, d.Y, b.Min.Y, b.Max.Y),
                _ => (o.Z, d.Z, b.Min.Z, b.Max.Z),
            };
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < mn || oa > mx) return false;
                continue;
            }
            var t1 = (mn - oa) / da;
            var t2 = (mx - oa) / da;
            lo = MathF.Max(lo, MathF.Min(t1, t2));
            hi = MathF.Min(hi, MathF.Max(t1, t2));
        }
        return lo <= hi;
    }

    /// <summary>
    /// A road that lays pieces ahead and lifts them behind, round after round: after every round of inserts,
    /// removes and moves, box queries and rays through the tree, through its four-wide copy and through a
    /// top-down rebuild find exactly the boxes a brute-force test finds.
    /// </summary>
    [Fact]
    public void Queries_and_rays_stay_exact_after_many_inserts_removes_and_moves()
    {
        var rng = new Random(16);
        var tree = new AabbTree();
        var copy = new Bvh4();
        var live = new Dictionary<int, (int Proxy, Bounds Box)>();
        var next = 0;
        Bounds RandomBox(float z0) => new(new Vector3(rng.NextSingle() * 40f - 20f, rng.NextSingle() * 4f, z0 + rng.NextSingle() * 200f),
            new Vector3(0.5f + rng.NextSingle() * 6f, 0.5f + rng.NextSingle() * 3f, 0.5f + rng.NextSingle() * 20f));
        var found = new List<int>();
        for (var round = 0; round < 12; round++)
        {
            var z0 = round * 120f;
            for (var i = 0; i < 80; i++)
            {
                var box = RandomBox(z0);
                live[next] = (tree.Add(box, next), box);
                next++;
            }
            foreach (var item in live.Keys.Where(k => live[k].Box.Center.Z < z0 - 150f || rng.Next(10) == 0).ToList())
            {
                tree.Remove(live[item].Proxy);
                live.Remove(item);
            }
            foreach (var item in live.Keys.Where(_ => rng.Next(8) == 0).ToList())
            {
                var moved = RandomBox(z0);
                tree.Move(live[item].Proxy, moved);
                live[item] = (live[item].Proxy, moved);
            }
            if (round % 4 == 3) tree.Rebuild();
            copy.Build(tree);
            Assert.Equal(live.Count, tree.Count);
            Assert.Equal(tree.Height, tree.MaxDepthFound());
            Assert.True(tree.Height <= 2 * Math.Log2(tree.Count) + 4, $"round {round}: height {tree.Height} for {tree.Count} leaves");

            for (var q = 0; q < 20; q++)
            {
                var query = RandomBox(z0 - 100f);
                found.Clear();
                var v = new Count(found);
                tree.Query(query, ref v);
                Assert.Equal(live.Where(kv => kv.Value.Box.Intersects(query)).Select(kv => kv.Key).Order(), found.Order());

                var origin = new Vector3(rng.NextSingle() * 40f - 20f, 1f + rng.NextSingle() * 2f, z0 - 200f);
                var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() * 0.1f - 0.05f, 1f));
                const float reach = 500f;
                var expected = live.Where(kv => RayEnters(kv.Value.Box, origin, dir, reach)).Select(kv => kv.Key).Order().ToList();
                found.Clear();
                var r = new AllOnRay(found);
                tree.RayCast(origin, dir, reach, ref r);
                Assert.Equal(expected, found.Order());
                found.Clear();
                copy.RayCast(origin, dir, reach, ref r);
                Assert.Equal(expected, found.Order());
            }
        }
    }

    /// <summary>Laying and lifting a road's worth of leaves, rebuilding the tree and copying it make no garbage once the tree has been about that size.</summary>
    [Fact]
    public void A_tree_at_its_size_takes_changes_rebuilds_and_copies_without_garbage()
    {
        var tree = new AabbTree();
        var copy = new Bvh4();
        var proxies = new int[400];
        // A few more pieces each round, as a road's scenery grows a little at a time.
        void Cycle(int round)
        {
            var n = 290 + round * 5;
            for (var i = 0; i < n; i++)
                proxies[i] = tree.Add(new Bounds(new Vector3(i % 7 * 4f, 0f, round * 50f + i * 3f), new Vector3(2f, 1f, 6f)), i);
            tree.Rebuild();
            copy.Build(tree);
            for (var i = 0; i < n; i += 2) tree.Remove(proxies[i]);
            copy.Build(tree);
            for (var i = 1; i < n; i += 2) tree.Remove(proxies[i]);
        }
        Cycle(0);
        Cycle(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 2; round < 10; round++) Cycle(round);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Road pieces laid and lifted while the world runs go into the static tree in place: rays meet a piece at
    /// once and after the world settles, never one that was lifted, and the tree is rebuilt from the top down only
    /// once enough of it has changed.
    /// </summary>
    [Fact]
    public void Static_pieces_laid_and_lifted_while_running_are_found_by_rays_at_once_and_after_settling()
    {
        var sys = PhysicsWorld.Start();
        var pieces = new List<BoxCollider>();
        BoxCollider Lay(float z)
        {
            var c = PhysicsWorld.Static<BoxCollider>(new Vector3(0f, 0f, z), "Piece");
            c.Size = new Vector3(10f, 1f, 8f);
            pieces.Add(c);
            return c;
        }
        for (var i = 0; i < 40; i++) Lay(i * 10f);
        PhysicsWorld.RunSeconds(1.5f);
        var rebuilds = sys.StaticRebuilds;
        Assert.True(rebuilds >= 1, "a scene's first colliders are rebuilt from the top down");
        for (var round = 0; round < 12; round++)
        {
            var laid = Lay((40 + round) * 10f);
            var lifted = pieces[round];
            SceneObject.Destroy(lifted.SceneObject);
            PhysicsWorld.Run(1);
            foreach (var settle in new[] { 0f, 1.5f })
            {
                PhysicsWorld.RunSeconds(settle);
                Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0f, 5f, laid.Transform.Position.Z), -Vector3.UnitY, out var hit, 10f));
                Assert.Same(laid, hit.Collider);
                Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0f, 5f, round * 10f), -Vector3.UnitY, 10f), $"round {round}: a lifted piece is still hit");
            }
        }
        // Twelve pieces laid and twelve lifted in a tree of forty: more than a quarter changed, so one rebuild, not one a piece.
        Assert.InRange(sys.StaticRebuilds - rebuilds, 1, 3);
    }
}
