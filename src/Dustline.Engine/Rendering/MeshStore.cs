using System.Numerics;
using System.Runtime.InteropServices;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Keeps meshes built in code (a model's parts, with their far stand-in) in the <see cref="ContentCache"/>
/// ("meshes" area), so a scene built again in a later run loads them instead of building them.
/// </summary>
public static class MeshStore
{
    public const string CacheArea = "meshes";

    private const int HeaderInts = 4;

    /// <summary>A mesh and its far stand-in as read from the cache.</summary>
    private sealed record Kept(Mesh Mesh, Mesh? Lod);

    /// <summary>Has the content cache's read-ahead worker also unpack the meshes it reads (called by the render system).</summary>
    internal static void DecodeAhead() => CacheReadAhead.Decode(CacheArea, static (name, packed) => Unpack(name, packed));

    /// <summary>The mesh (and its far stand-in, when it has one) kept under this name and key; false when none is.</summary>
    public static bool TryLoad(string name, ulong key, out Mesh mesh, out Mesh? lod)
    {
        mesh = null!;
        lod = null;
        // Unpacked on the read-ahead worker while the scene was being built, or read and unpacked now.
        if (!CacheReadAhead.TryTakeDecoded<Kept>(CacheArea, name, key, out var kept))
            kept = ContentCache.TryRead<byte>(CacheArea, name, key, out var packed) ? Unpack(name, packed) : null;
        if (kept == null) return false;
        (mesh, lod) = (kept.Mesh, kept.Lod);
        return true;
    }

    /// <summary>The mesh and stand-in packed in <paramref name="packed"/>; null when the bytes do not make them (they are built again).</summary>
    private static Kept? Unpack(string name, byte[] packed)
    {
        if (packed.Length < HeaderInts * 4) return null;
        var header = MemoryMarshal.Cast<byte, int>(packed.AsSpan(0, HeaderInts * 4));
        var at = HeaderInts * 4;
        try
        {
            var mesh = Read(packed, ref at, name, header[0], header[1]);
            var lod = header[2] >= 0 ? Read(packed, ref at, name + ".Lod", header[2], header[3]) : null;
            return at == packed.Length ? new Kept(mesh, lod) : null;
        }
        catch (Exception e) when (e is ArgumentException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>Keeps a mesh (and its far stand-in) under a name and key.</summary>
    public static void Keep(string name, ulong key, Mesh mesh, Mesh? lod)
    {
        var size = HeaderInts * 4 + Bytes(mesh) + (lod == null ? 0 : Bytes(lod));
        var packed = new byte[size];
        var header = MemoryMarshal.Cast<byte, int>(packed.AsSpan(0, HeaderInts * 4));
        header[0] = mesh.VertexCount;
        header[1] = mesh.Indices.Length;
        header[2] = lod?.VertexCount ?? -1;
        header[3] = lod?.Indices.Length ?? -1;
        var at = HeaderInts * 4;
        Write(packed, ref at, mesh);
        if (lod != null) Write(packed, ref at, lod);
        ContentCache.Write(CacheArea, name, key, packed);
    }

    private static int Bytes(Mesh m) => m.VertexCount * (12 + 12 + 8 + 16) + m.Indices.Length * 4;

    private static void Write(byte[] into, ref int at, Mesh m)
    {
        at = Packing.Put<Vector3>(into, at, m.Positions);
        at = Packing.Put<Vector3>(into, at, m.Normals);
        at = Packing.Put<Vector2>(into, at, m.Uvs);
        at = Packing.Put<Color>(into, at, m.Colors);
        at = Packing.Put<int>(into, at, m.Indices);
    }

    private static Mesh Read(byte[] from, ref int at, string name, int vertices, int indices)
    {
        if (vertices < 0 || vertices > Mesh.MaxVertices || indices < 0 || indices > from.Length) throw new ArgumentException("bad counts");
        var positions = new Vector3[vertices];
        var normals = new Vector3[vertices];
        var uvs = new Vector2[vertices];
        var colors = new Color[vertices];
        var idx = new int[indices];
        at = Packing.Take<Vector3>(from, at, positions);
        at = Packing.Take<Vector3>(from, at, normals);
        at = Packing.Take<Vector2>(from, at, uvs);
        at = Packing.Take<Color>(from, at, colors);
        at = Packing.Take<int>(from, at, idx);
        return new Mesh(name, positions, normals, uvs, colors, idx);
    }
}
