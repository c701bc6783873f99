using System.Numerics;
using System.Runtime.InteropServices;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>
/// A static triangle mesh (ground, ramps, buildings). Triangles are two-sided. A mesh collider
/// never moves with a rigid body: it is always static geometry (moving its object re-reads it).
/// </summary>
public class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    internal Vector3[] World = [];
    internal Vector3[] Normals = [];
    internal readonly AabbTree Tree = new();

    /// <summary>Vertex positions in the object's local space.</summary>
    public IReadOnlyList<Vector3> Vertices => _vertices;

    /// <summary>Three vertex indices per triangle.</summary>
    public IReadOnlyList<int> Triangles => _triangles;

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => _triangles.Length / 3;

    /// <summary>Sets the mesh: vertices in local space and three indices per triangle.</summary>
    public void SetTriangles(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles)
    {
        if (triangles.Count % 3 != 0) throw new ArgumentException("three indices per triangle", nameof(triangles));
        foreach (var i in triangles)
            if (i < 0 || i >= vertices.Count) throw new ArgumentOutOfRangeException(nameof(triangles), i, "index outside the vertex list");
        _vertices = [.. vertices];
        _triangles = [.. triangles];
        ShapeChanged();
        if (Index >= 0) PhysicsSystem.Current?.ColliderChanged(this);
    }

    internal override bool IsMover => false;

    internal override void ComputeShape(Vector3 scale)
    {
        Kind = ShapeKind.Mesh;
        var m = Transform.LocalToWorld;
        if (Center != Vector3.Zero) m = Matrix4x4.CreateTranslation(Center) * m;
        if (World.Length != _vertices.Length) World = new Vector3[_vertices.Length];
        var tris = _triangles.Length / 3;
        if (Normals.Length != tris) Normals = new Vector3[tris];
        var b = Bounds.FromMinMax(new Vector3(float.MaxValue), new Vector3(float.MinValue));
        for (var i = 0; i < _vertices.Length; i++)
        {
            World[i] = Vector3.Transform(_vertices[i], m);
            b.Encapsulate(World[i]);
        }
        if (_vertices.Length == 0) b = new Bounds(WCenter, Vector3.Zero);
        WBounds = b;
        Tree.Clear();
        for (var t = 0; t < tris; t++)
        {
            GetTriangle(t, out var a, out var bb, out var c);
            var n = Vector3.Cross(bb - a, c - a);
            var len = n.Length();
            Normals[t] = len > 1e-12f ? n / len : Vector3.UnitY;
            var tb = Bounds.FromMinMax(Vector3.Min(a, Vector3.Min(bb, c)), Vector3.Max(a, Vector3.Max(bb, c)));
            Tree.Add(tb, t);
        }
    }

    internal void GetTriangle(int t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = World[_triangles[t * 3]];
        b = World[_triangles[t * 3 + 1]];
        c = World[_triangles[t * 3 + 2]];
    }
}

/// <summary>
/// A height field for terrain, made of a regular grid of heights: <c>heights[z, x]</c> in world
/// units above the object's origin, the grid spanning <see cref="Size"/> (x and z) from the origin.
/// </summary>
public sealed class TerrainCollider : MeshCollider
{
    private float[,] _heights = new float[2, 2];

    /// <summary>The extent of the grid along local x and z.</summary>
    public Vector2 Size { get; private set; } = Vector2.One;

    /// <summary>Sets the grid (at least 2 by 2 samples) and its extent.</summary>
    public void SetHeights(float[,] heights, Vector2 size)
    {
        var rows = heights.GetLength(0);
        var cols = heights.GetLength(1);
        if (rows < 2 || cols < 2) throw new ArgumentException("at least 2 by 2 heights", nameof(heights));
        _heights = (float[,])heights.Clone();
        Size = size;
        var verts = new Vector3[rows * cols];
        for (var z = 0; z < rows; z++)
            for (var x = 0; x < cols; x++)
                verts[z * cols + x] = new Vector3(size.X * x / (cols - 1), heights[z, x], size.Y * z / (rows - 1));
        var tris = new int[(rows - 1) * (cols - 1) * 6];
        var k = 0;
        for (var z = 0; z < rows - 1; z++)
            for (var x = 0; x < cols - 1; x++)
            {
                var i = z * cols + x;
                // Wound so the normals face up in the left-handed world.
                tris[k++] = i;
                tris[k++] = i + cols;
                tris[k++] = i + 1;
                tris[k++] = i + 1;
                tris[k++] = i + cols;
                tris[k++] = i + cols + 1;
            }
        SetTriangles(verts, tris);
    }

    /// <summary>
    /// The terrain's height (world y) over a world (x, z), as <see cref="SampleHeight"/> gives it, with the
    /// placement read once now: a nav bake sampling millions of points then pays for the grid alone.
    /// </summary>
    public Func<float, float, float> WorldHeights()
    {
        var toWorld = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return (x, z) => SampleHeight(new Vector3(x, 0f, z));
        var heights = _heights;
        var size = Size;
        var rows = heights.GetLength(0);
        var cols = heights.GetLength(1);
        return (x, z) =>
        {
            var local = Vector3.Transform(new Vector3(x, 0f, z), toLocal);
            var h = Interpolate(heights, local.X / size.X * (cols - 1), local.Z / size.Y * (rows - 1));
            return Vector3.Transform(new Vector3(local.X, h, local.Z), toWorld).Y;
        };
    }

    /// <summary>A checksum of the grid, its extent and the collider's placement in the world: equal for terrains that stand the same.</summary>
    public ulong Fingerprint()
    {
        var grid = MemoryMarshal.CreateReadOnlySpan(ref _heights[0, 0], _heights.Length);
        var h = ContentCache.Checksum(MemoryMarshal.AsBytes(grid));
        var m = Transform.LocalToWorld;
        ReadOnlySpan<float> placement = [Size.X, Size.Y, _heights.GetLength(0), _heights.GetLength(1), m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33, m.M41, m.M42, m.M43, Center.X, Center.Y, Center.Z];
        return ContentCache.Checksum(MemoryMarshal.AsBytes(placement), h);
    }

    /// <summary>The terrain height (world y) under a world point, by the grid's triangles; the origin's height outside.</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var local = Transform.InverseTransformPoint(worldPosition);
        var rows = _heights.GetLength(0);
        var cols = _heights.GetLength(1);
        var fx = local.X / Size.X * (cols - 1);
        var fz = local.Z / Size.Y * (rows - 1);
        var h = Interpolate(_heights, fx, fz);
        return Transform.TransformPoint(new Vector3(local.X, h, local.Z)).Y;
    }

    /// <summary>
    /// The height of a grid <c>heights[z, x]</c> at fractional grid coordinates (clamped to the grid), over
    /// the same two triangles per cell as the collider's mesh: the diagonal runs from (x+1, z) to (x, z+1).
    /// A render mesh or a placement that reads heights through this agrees with the collider exactly.
    /// </summary>
    public static float Interpolate(float[,] heights, float fx, float fz)
    {
        var rows = heights.GetLength(0);
        var cols = heights.GetLength(1);
        fx = Math.Clamp(fx, 0f, cols - 1.0001f);
        fz = Math.Clamp(fz, 0f, rows - 1.0001f);
        var x = (int)fx;
        var z = (int)fz;
        var u = fx - x;
        var v = fz - z;
        var h00 = heights[z, x];
        var h10 = heights[z, x + 1];
        var h01 = heights[z + 1, x];
        var h11 = heights[z + 1, x + 1];
        return u + v <= 1f ? h00 + (h10 - h00) * u + (h01 - h00) * v : h11 + (h01 - h11) * (1f - u) + (h10 - h11) * (1f - v);
    }
}
