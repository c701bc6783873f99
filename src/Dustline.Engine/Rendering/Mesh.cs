using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Triangle geometry in memory: positions, normals, texture coordinates, vertex colours and
/// triangle indices. A triangle's front face is the side its normal points to, with the corners
/// (a, b, c) such that cross(b - a, c - a) points along the outward normal. The renderer uploads
/// the mesh when a window exists (and again after <see cref="MarkChanged"/>); headless runs only
/// ever use the arrays.
/// </summary>
public sealed partial class Mesh
{
    /// <summary>The most vertices one mesh can hold (indices are 16-bit on the GPU).</summary>
    public const int MaxVertices = 65535;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color[] colors, int[] indices)
    {
        if (positions.Length > MaxVertices)
            throw new ArgumentException($"mesh '{name}' has {positions.Length} vertices; at most {MaxVertices} fit", nameof(positions));
        if (normals.Length != positions.Length || uvs.Length != positions.Length || colors.Length != positions.Length)
            throw new ArgumentException($"mesh '{name}': every vertex needs a position, a normal, a uv and a colour");
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': index count {indices.Length} is not a multiple of 3");
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length)
                throw new ArgumentException($"mesh '{name}': index {i} is outside its {positions.Length} vertices");
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        Indices = indices;
        Bounds = ComputeBounds(positions);
        // A mesh small enough to be merged has its colours ready for the batches before it is first drawn.
        if (positions.Length <= RaylibPresenter.BatchMaxVertices) PackedColors();
    }

    private byte[]? _packedColors;
    private int _packedVersion = -1;

    /// <summary>The vertex colours as the merged batches take them (four bytes a vertex), packed again after <see cref="MarkChanged"/>.</summary>
    internal byte[] PackedColors()
    {
        if (_packedColors != null && _packedVersion == Version) return _packedColors;
        var n = VertexCount;
        var bytes = _packedColors is { } kept && kept.Length == n * 4 ? kept : new byte[n * 4];
        for (var i = 0; i < n; i++)
        {
            var (r, g, b, a) = Colors[i].ToBytes();
            bytes[i * 4] = r;
            bytes[i * 4 + 1] = g;
            bytes[i * 4 + 2] = b;
            bytes[i * 4 + 3] = a;
        }
        _packedColors = bytes;
        _packedVersion = Version;
        return bytes;
    }

    public string Name { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    public Color[] Colors { get; }

    /// <summary>Three indices per triangle.</summary>
    public int[] Indices { get; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>The box around every vertex, in the mesh's own space.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer uploads again when it differs from what it has.</summary>
    public int Version { get; private set; }

    /// <summary>Call after changing the arrays in place: recomputes the bounds and re-uploads.</summary>
    public void MarkChanged()
    {
        Bounds = ComputeBounds(Positions);
        Version++;
    }

    private static Bounds ComputeBounds(Vector3[] positions)
    {
        var b = Bounds.Empty;
        foreach (var p in positions) b = b.Encapsulate(p);
        return b;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
