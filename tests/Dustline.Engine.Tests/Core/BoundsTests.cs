/*
 * Pins down how boxes grow, are built and overlap, including the empty box, which is the starting
 * point for gathering points. Encapsulate both changes the box it is called on and returns the
 * result, so the tests look at both.
 */
using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Core;

public class BoundsTests
{
    [Fact]
    public void Encapsulate_grows_in_place_and_returns_the_grown_box()
    {
        var b = Bounds.Empty;
        Assert.True(b.IsEmpty);
        Assert.Equal(0f, b.Radius);
        b.Encapsulate(new Vector3(1, 2, 3));
        var grown = b.Encapsulate(new Vector3(-1, 0, 5));
        Assert.Equal(b, grown);
        // Each axis is taken on its own: x and y of the minimum come from the second point, z from
        // the first.
        Assert.Equal(new Vector3(-1, 0, 3), b.Min);
        Assert.Equal(new Vector3(1, 2, 5), b.Max);

        // An empty box adds nothing, and growing an empty box by a box gives that box.
        var before = b;
        b.Encapsulate(Bounds.Empty);
        Assert.Equal(before, b);
        Assert.Equal(before, Bounds.Empty.Encapsulate(before));
    }

    [Fact]
    public void The_constructor_takes_centre_and_size()
    {
        var b = new Bounds(new Vector3(10, 0, 0), new Vector3(2, 4, 6));
        // The size is the full extent, so half of it goes each way: 10 - 2 / 2 = 9.
        Assert.Equal(new Vector3(9, -2, -3), b.Min);
        Assert.Equal(new Vector3(11, 2, 3), b.Max);
        Assert.Equal(b, Bounds.FromCenterSize(b.Center, b.Size));
        var (min, max) = b;
        Assert.Equal(Bounds.FromMinMax(min, max), b);
    }

    [Theory]
    [InlineData(1.9f, true)]
    [InlineData(2f, true)]
    [InlineData(2.1f, false)]
    public void Intersects_counts_touching_faces(float offset, bool expected)
    {
        // Each cube reaches 1 from its centre, so at offset 2 the faces meet at x = 1, which still
        // counts.
        var a = new Bounds(Vector3.Zero, new Vector3(2));
        var b = new Bounds(new Vector3(offset, 0, 0), new Vector3(2));
        Assert.Equal(expected, a.Intersects(b));
        Assert.Equal(expected, b.Intersects(a));
    }
}
