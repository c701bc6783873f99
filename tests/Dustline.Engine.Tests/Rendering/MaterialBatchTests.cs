using System.Numerics;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

/// <summary>Members of a merged batch keep their slots, so culling one costs no rewriting of the others.</summary>
public sealed class MaterialBatchTests : IDisposable
{
    private readonly MaterialBatch _batch = new();
    private readonly Mesh _box = MeshBuilder.Box(Vector3.One);
    private readonly Mesh _wedge = MeshBuilder.Box(new Vector3(2f, 1f, 1f));

    public void Dispose() => _batch.Dispose();

    private static Matrix4x4 At(float x) => Matrix4x4.CreateTranslation(x, 0f, 0f);

    /// <summary>Draws one frame of members (mesh and x position); the vertices rewritten.</summary>
    private int Frame(params (Mesh Mesh, float X)[] members)
    {
        _batch.Begin();
        foreach (var (mesh, x) in members) Assert.True(_batch.TryAdd(mesh, At(x)));
        _batch.Finish();
        return _batch.RewrittenVertices;
    }

    /// <summary>The corners of the triangles the batch draws (collapsed ones left out), sorted, rounded.</summary>
    private List<(float, float, float)> Drawn()
    {
        var p = _batch.Positions;
        var idx = _batch.Indices;
        var corners = new List<(float, float, float)>();
        for (var t = 0; t < idx.Length; t += 3)
        {
            if (idx[t] == idx[t + 1] && idx[t + 1] == idx[t + 2]) continue;
            for (var k = 0; k < 3; k++)
            {
                var i = idx[t + k] * 3;
                corners.Add((MathF.Round(p[i], 3), MathF.Round(p[i + 1], 3), MathF.Round(p[i + 2], 3)));
            }
        }
        corners.Sort();
        return corners;
    }

    /// <summary>What a batch made afresh draws for the same members.</summary>
    private static List<(float, float, float)> Expected(params (Mesh Mesh, float X)[] members)
    {
        using var fresh = new MaterialBatchTests();
        fresh.Frame(members);
        return fresh.Drawn();
    }

    [Fact]
    public void A_members_colours_are_drawn_as_its_mesh_has_them_and_again_after_the_mesh_changed()
    {
        var painted = MeshBuilder.Box(Vector3.One, new Engine.Core.Color(1f, 0f, 0f));
        Frame((painted, 0f));
        Assert.Equal((byte)255, _batch.ColorBytes[0]);
        Assert.Equal((byte)0, _batch.ColorBytes[1]);

        for (var i = 0; i < painted.VertexCount; i++) painted.Colors[i] = new Engine.Core.Color(0f, 1f, 0f);
        painted.MarkChanged();
        Frame((painted, 1f));
        Assert.Equal((byte)0, _batch.ColorBytes[0]);
        Assert.Equal((byte)255, _batch.ColorBytes[1]);
    }

    [Fact]
    public void A_mesh_the_batch_no_longer_draws_is_not_kept_alive_by_it()
    {
        var gone = DrawOnce();
        Frame((_box, 0f));
        Frame((_box, 0f), (_wedge, 2f));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.TryGetTarget(out _));
        Assert.Equal(Expected((_box, 0f), (_wedge, 2f)), Drawn());
    }

    /// <summary>Draws a mesh made here in one frame, between two others, and lets it go.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference<Mesh> DrawOnce()
    {
        var once = MeshBuilder.Box(new Vector3(3f, 1f, 1f));
        Frame((_box, 0f), (once, 5f), (_wedge, 2f));
        return new WeakReference<Mesh>(once);
    }

    [Fact]
    public void A_still_frame_rewrites_nothing_and_a_culled_member_leaves_the_others_in_place()
    {
        var n = _box.VertexCount;
        var all = new[] { (_box, 0f), (_box, 2f), (_wedge, 4f), (_box, 6f) };
        Assert.Equal(3 * n + _wedge.VertexCount, Frame(all));
        Assert.Equal(0, Frame(all));

        // The second box is culled: nothing after it moves in the buffers.
        Assert.Equal(0, Frame((_box, 0f), (_wedge, 4f), (_box, 6f)));
        Assert.Equal(Expected((_box, 0f), (_wedge, 4f), (_box, 6f)), Drawn());
        Assert.Equal(n, _batch.HoleVertices);

        // It comes back: only it is written, into its hole.
        Assert.Equal(n, Frame(all));
        Assert.Equal(0, _batch.HoleVertices);
        Assert.Equal(Expected(all), Drawn());

        // One member moves: only it is written.
        Assert.Equal(n, Frame((_box, 0f), (_box, 2f), (_wedge, 4f), (_box, 7f)));
        Assert.Equal(Expected((_box, 0f), (_box, 2f), (_wedge, 4f), (_box, 7f)), Drawn());
    }

    [Fact]
    public void Members_that_change_order_new_ones_and_dropped_ones_all_draw_right()
    {
        Frame((_box, 0f), (_box, 2f), (_box, 4f));
        // A new member in front, one dropped, the order turned round.
        var frame = new[] { (_wedge, -3f), (_box, 4f), (_box, 0f) };
        Assert.Equal(_wedge.VertexCount, Frame(frame));
        Assert.Equal(Expected(frame), Drawn());
        // The last slots going drops them rather than leaving holes at the end.
        Frame((_wedge, -3f));
        Assert.Equal(Expected((_wedge, -3f)), Drawn());
        Assert.Equal(0, Frame((_wedge, -3f)));
    }

    [Fact]
    public void The_buffers_fit_the_members_and_grow_keeping_what_is_drawn()
    {
        Frame((_box, 0f), (_wedge, 2f));
        Assert.Equal(MaterialBatch.MinVertexCapacity, _batch.CapacityVertices);
        var many = Enumerable.Range(0, 600).Select(i => (i % 3 == 0 ? _wedge : _box, (float)i)).ToArray();
        Frame(many);
        Assert.InRange(_batch.CapacityVertices, 600 * _box.VertexCount, MaterialBatch.VertexCapacity);
        Assert.Equal(Expected(many), Drawn());
        // Members kept in their slots across the growth, new ones after them.
        var more = many.Concat(Enumerable.Range(600, 900).Select(i => (_box, (float)i))).ToArray();
        Assert.Equal(900 * _box.VertexCount, Frame(more));
        Assert.Equal(Expected(more), Drawn());
        Assert.Equal(0, Frame(more));
    }

    [Fact]
    public void Too_many_holes_make_the_batch_write_its_members_afresh()
    {
        var many = Enumerable.Range(0, 2000).Select(i => (_box, (float)i)).ToArray();
        Frame(many);
        // Keep one member in four: the holes pass the limit, and the members are packed again.
        var few = many.Where((_, i) => i % 4 == 0).ToArray();
        Frame(few);
        Assert.True(_batch.HoleVertices <= MaterialBatch.VertexCapacity * MaterialBatch.MaxHoleShare, $"{_batch.HoleVertices} hole vertices");
        Assert.Equal(Expected(few), Drawn());
        Assert.Equal(0, Frame(few));
    }
}
