using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    public static TheoryData<string> Primitives => ["box", "cylinder", "cone", "sphere", "capsule", "mirrored box", "rotated cylinder"];

    /// <summary>
    /// The default arm serves "rotated cylinder", so a misspelt name also yields that shape instead
    /// of failing. The mirrored box is there because a scale of -1 on one axis reverses the
    /// winding, which the builder has to make up for to pass the outward test.
    /// </summary>
    private static Mesh Make(string kind) => kind switch
    {
        "box" => MeshBuilder.Box(new Vector3(1, 2, 3)),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, 9),
        "cone" => MeshBuilder.Cone(0.7f, 1.5f, 7),
        "sphere" => MeshBuilder.Sphere(1.2f, 6, 10),
        "capsule" => MeshBuilder.Capsule(0.4f, 2f, 8),
        "mirrored box" => Build(b => b.AddBox(Vector3.One, Color.White, Matrix4x4.CreateScale(-1, 1, 1))),
        _ => Build(b => b.AddCylinder(0.3f, 0.3f, 1f, 8, Color.White, MeshBuilder.At(Vector3.Zero, new Vector3(90, 30, 0)))),
    };

    private static Mesh Build(Action<MeshBuilder> add)
    {
        var b = new MeshBuilder();
        add(b);
        return b.ToMesh("test");
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Every_triangle_faces_outward_and_agrees_with_its_normals(string kind)
    {
        var mesh = Make(kind);
        // Serves as a point inside the shape. That makes "away from the centre" mean "outward"
        // only for convex shapes, so a hollow or bent primitive can't simply be added to the list.
        var center = mesh.Bounds.Center;
        Assert.True(mesh.TriangleCount > 0);
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            // Points to the side from which a, b, c run counter-clockwise, and its length is twice
            // the triangle's area. A squared length near zero therefore means that corners
            // coincide or lie on one line.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 1e-12f, $"{kind}: triangle {i / 3} is degenerate");
            var outward = (a + b + c) / 3f - center;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{kind}: triangle {i / 3} faces inward");
            // The sum stands for the average direction; only the sign of the dot product matters,
            // so it needs no normalizing. On smooth shapes the three normals differ from the
            // face's own, hence no test for equality.
            var n = mesh.Normals[mesh.Indices[i]] + mesh.Normals[mesh.Indices[i + 1]] + mesh.Normals[mesh.Indices[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0f, $"{kind}: triangle {i / 3} disagrees with its vertex normals");
        }
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 3);
    }

    /// <summary>
    /// The sums follow the layout. A cylinder with 9 segments has two side rings of 9 + 1 vertices,
    /// the seam doubled for its uvs, and two caps of 9 + 2: 20 + 22 = 42. A sphere of 6 rings and
    /// 10 segments has 7 × 11 = 77 vertices, and its two pole rings give one triangle per segment
    /// instead of two, so (6 - 1) × 10 × 2 = 100.
    /// </summary>
    [Theory]
    [InlineData("box", 24, 12)]
    [InlineData("cylinder", (9 + 1) * 2 + 2 * (9 + 2), 9 * 2 + 9 * 2)]
    [InlineData("cone", (7 + 1) * 2 + (7 + 2), 7 + 7)]
    [InlineData("sphere", (6 + 1) * (10 + 1), (6 - 1) * 10 * 2)]
    public void Closed_primitives_have_the_expected_vertex_and_triangle_counts(string kind, int vertices, int triangles)
    {
        var mesh = Make(kind);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles, mesh.TriangleCount);
    }

    [Fact]
    public void The_box_spans_its_size_and_its_uvs_cover_each_face_once()
    {
        var mesh = MeshBuilder.Box(new Vector3(2, 4, 6));
        Assert.Equal(new Vector3(-1, -2, -3), mesh.Bounds.Min);
        Assert.Equal(new Vector3(1, 2, 3), mesh.Bounds.Max);
        foreach (var uv in mesh.Uvs) Assert.True(uv.X is 0f or 1f && uv.Y is 0f or 1f);
    }

    [Fact]
    public void The_plane_faces_up_and_tiles_its_uvs()
    {
        // Four segments a side give 5 × 5 = 25 vertices and 4 × 4 × 2 = 32 triangles.
        var mesh = MeshBuilder.Plane(10, 20, 4, uvScale: new Vector2(5, 10));
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(25, mesh.VertexCount);
        Assert.Equal(32, mesh.TriangleCount);
        Assert.Equal(5f, mesh.Uvs.Max(u => u.X), 4);
        Assert.Equal(10f, mesh.Uvs.Max(u => u.Y), 4);
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var face = Vector3.Cross(mesh.Positions[mesh.Indices[i + 1]] - mesh.Positions[mesh.Indices[i]], mesh.Positions[mesh.Indices[i + 2]] - mesh.Positions[mesh.Indices[i]]);
            Assert.True(face.Y > 0f);
        }
    }

    [Fact]
    public void Combining_places_each_part_and_keeps_its_colours()
    {
        var red = MeshBuilder.Box(Vector3.One, Color.Red);
        var blue = MeshBuilder.Sphere(0.5f, 4, 6, Color.Blue);
        // The box reaches x = 10.5 and z = 0.5, the sphere's pole y = 5.5; together they give the
        // expected upper corner.
        var combined = MeshBuilder.Combine("both", [(red, Matrix4x4.CreateTranslation(10, 0, 0)), (blue, Matrix4x4.CreateTranslation(0, 5, 0))]);
        Assert.Equal(red.VertexCount + blue.VertexCount, combined.VertexCount);
        Assert.Equal(red.TriangleCount + blue.TriangleCount, combined.TriangleCount);
        Assert.Equal(new Vector3(10.5f, 5.5f, 0.5f), combined.Bounds.Max);
        Assert.Equal(Color.Red, combined.Colors[0]);
        Assert.Equal(Color.Blue, combined.Colors[^1]);
        // The second part's indices must be shifted by the first part's vertex count, or its
        // triangles would pick corners of the red box.
        Assert.All(combined.Indices[(red.Indices.Length)..], i => Assert.True(i >= red.VertexCount));
    }

    [Fact]
    public void A_mesh_refuses_more_vertices_than_16_bit_indices_reach_and_bad_indices()
    {
        var b = new MeshBuilder();
        // 2800 boxes of 24 vertices make 67,200, more than the 65,536 that a 16-bit index can tell
        // apart. The error is expected from ToMesh, not while adding.
        for (var i = 0; i < 2800; i++) b.AddBox(Vector3.One, Color.White, Matrix4x4.Identity);
        Assert.Throws<ArgumentException>(() => b.ToMesh("too big"));
        // There is a single vertex, so index 1 points just past the end.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", [Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], [Color.White], [0, 0, 1]));
    }

    [Fact]
    public void The_coarse_stand_in_keeps_large_primitives_as_boxes_and_drops_small_ones()
    {
        var coarse = new MeshBuilder();
        var b = new MeshBuilder { Coarse = coarse, CoarseMinSize = 0.1f };
        b.AddSphere(1f, 8, 12, Color.White, Matrix4x4.Identity);
        b.AddBox(new Vector3(0.02f, 0.02f, 0.02f), Color.Red, Matrix4x4.Identity);
        // Only the sphere arrives, as one box of 12 triangles; the 0.02 box is under
        // CoarseMinSize. The full builder still receives both.
        Assert.Equal(12, coarse.TriangleCount);
        Assert.True(b.TriangleCount > coarse.TriangleCount * 5);
    }

    [Fact]
    public void Transformed_bounds_hold_every_corner()
    {
        var box = Bounds.FromMinMax(new Vector3(-1, -2, -3), new Vector3(1, 2, 3));
        // Vectors are rows here, so the left factor applies first: the box turns about the origin
        // and then moves.
        var m = Matrix4x4.CreateFromQuaternion(MathX.Euler(30, 45, 10)) * Matrix4x4.CreateTranslation(5, 0, 0);
        var t = box.Transformed(m);
        // The half size is (1, 2, 3), so no corner is further than √14 ≈ 3.74 from the centre and
        // a tight box stays under 7.49 on each axis.
        Assert.True(t.Size.X < 8f && t.Size.Y < 8f && t.Size.Z < 8f, $"{t} is looser than the corners need");
        foreach (var x in new[] { -1f, 1f })
            foreach (var y in new[] { -2f, 2f })
                foreach (var z in new[] { -3f, 3f })
                {
                    var p = Vector3.Transform(new Vector3(x, y, z), m);
                    // The small margin absorbs float rounding for corners that lie exactly on the
                    // boundary.
                    Assert.True(Bounds.FromMinMax(t.Min - new Vector3(1e-4f), t.Max + new Vector3(1e-4f)).Contains(p), $"corner {p} outside {t}");
                }
    }
}
