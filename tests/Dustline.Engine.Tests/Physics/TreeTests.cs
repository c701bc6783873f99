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
}
