using System.Numerics;
using System.Runtime.InteropServices;
using Dustline.Engine.Core;

namespace Dustline.Engine.Navigation;

/// <summary>
/// Keeps baked nav meshes, so a scene baked once loads its mesh instead of baking it again: the last few
/// baked in this process in memory (as packed bytes, each load gets its own copy, since run-time obstacles
/// carve the mesh it uses) and every one on disk in the <see cref="ContentCache"/> ("nav" area, one entry per scene). The
/// key is the bake input's hash with <see cref="NavMeshBuilder.BakeVersion"/>, so a changed level or
/// baker bakes afresh. Inputs with a height field that has no fingerprint (a bare function) are not kept.
/// <para>
/// The key of each scene's last bake is kept too, so that a load can start reading the scene's mesh from
/// disk on a worker (<see cref="Prefetch"/>) while the scene is still being built, before the input and so
/// the key are known; the mesh read ahead is used only when the key the built scene gives is the same.
/// </para>
/// </summary>
public static class NavMeshStore
{
    private const string Area = "nav";

    /// <summary>Suffix of the entry that holds the key of a scene's last bake.</summary>
    private const string LastKeySuffix = ".key";

    /// <summary>Packed meshes kept in memory at most (the most recently used stay).</summary>
    public const int MemoryEntries = 3;

    private static readonly List<(string Name, ulong Key, byte[] Packed)> Memory = [];

    /// <summary>A mesh read ahead: the key it was kept under and the mesh (null when there was none).</summary>
    private sealed class Ahead
    {
        public ulong Key;
        public NavMeshData? Mesh;
    }

    /// <summary>The reading ahead for the scene being built (a task of a reference type: its code is compiled ahead of time).</summary>
    private static Task<Ahead>? _ahead;
    private static string? _aheadName;

    static NavMeshStore() => StaticState.Register(static () =>
    {
        lock (Memory) (_ahead, _aheadName) = (null, null);
    });

    /// <summary>Forgets the meshes kept in memory (the disk cache stays) and any mesh read ahead.</summary>
    public static void ClearMemory()
    {
        lock (Memory)
        {
            Memory.Clear();
            (_ahead, _aheadName) = (null, null);
        }
    }

    /// <summary>The key of the entry that holds a scene's last bake key (it changes only with the baker).</summary>
    private static ulong LastKeyKey => ContentCache.Key(NavMeshBuilder.BakeVersion, 0x6E61766B6579UL);

    /// <summary>
    /// Starts reading, on a worker, the mesh last kept for the scene <paramref name="name"/> from disk, so that
    /// <see cref="TryLoad"/> finds it ready; nothing happens when the scene has no kept mesh on disk or its mesh
    /// is kept in memory. Any earlier read ahead is dropped.
    /// </summary>
    public static void Prefetch(string name)
    {
        lock (Memory)
        {
            (_ahead, _aheadName) = (null, null);
            if (ContentCache.Folder == null || Memory.Exists(e => e.Name == name)) return;
            (_ahead, _aheadName) = (Task.Run(() => ReadAhead(name)), name);
        }
    }

    private static Ahead ReadAhead(string name)
    {
        var ahead = new Ahead();
        try
        {
            if (!ContentCache.TryRead<ulong>(Area, name + LastKeySuffix, LastKeyKey, out var last) || last.Length != 1) return ahead;
            ahead.Key = last[0];
            if (ContentCache.TryRead<byte>(Area, name, ahead.Key, out var packed)) ahead.Mesh = Unpack(packed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or OutOfMemoryException)
        {
            // Nothing read ahead: the load reads (or bakes) the mesh itself.
            ahead.Mesh = null;
        }
        return ahead;
    }

    /// <summary>
    /// The mesh read ahead for this name and key, waiting for the read to finish; null when none was (or it
    /// was for another key). <paramref name="lastKeyKnown"/> tells whether the scene's last key was this one.
    /// </summary>
    private static NavMeshData? TakeAhead(string name, ulong key, out bool lastKeyKnown)
    {
        lastKeyKnown = false;
        Task<Ahead> reading;
        lock (Memory)
        {
            if (_ahead == null || _aheadName != name) return null;
            reading = _ahead;
            (_ahead, _aheadName) = (null, null);
        }
        var ahead = reading.GetAwaiter().GetResult();
        lastKeyKnown = ahead.Mesh != null && ahead.Key == key;
        return lastKeyKnown ? ahead.Mesh : null;
    }

    private static void KeepLastKey(string name, ulong key) =>
        ContentCache.Write(Area, name + LastKeySuffix, LastKeyKey, MemoryMarshal.AsBytes(new ReadOnlySpan<ulong>(in key)));

    /// <summary>The key of a bake input, or null when it cannot be kept (a height field without a fingerprint).</summary>
    public static ulong? KeyOf(NavMeshBakeInput input)
    {
        var h = ContentCache.Checksum(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(input.WalkableBoxes)));
        foreach (var field in input.HeightFields)
        {
            if (field.Fingerprint is not { } print) return null;
            ReadOnlySpan<float> area = [field.Min.X, field.Min.Y, field.Max.X, field.Max.Y];
            h = ContentCache.Checksum(MemoryMarshal.AsBytes(area), h ^ print);
        }
        h = ContentCache.Checksum(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(input.ObstacleBoxes)), h);
        h = ContentCache.Checksum(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(input.ObstacleCylinders)), h);
        ReadOnlySpan<float> settings =
        [
            input.AgentRadius, input.AgentHeight, input.MaxSlope, input.StepHeight, input.CellSize,
            input.BoundsMin?.X ?? float.NaN, input.BoundsMin?.Y ?? float.NaN, input.BoundsMax?.X ?? float.NaN, input.BoundsMax?.Y ?? float.NaN,
        ];
        h = ContentCache.Checksum(MemoryMarshal.AsBytes(settings), h);
        return ContentCache.Key(NavMeshBuilder.BakeVersion, h);
    }

    /// <summary>A fresh copy of the mesh kept for this name and key (memory first, then disk); false when none is.</summary>
    public static bool TryLoad(string name, ulong key, out NavMeshData mesh)
    {
        mesh = null!;
        if (TakeAhead(name, key, out var lastKeyKnown) is { } ahead)
        {
            mesh = ahead;
            return true;
        }
        byte[]? packed = null;
        lock (Memory)
        {
            var i = Memory.FindIndex(e => e.Name == name && e.Key == key);
            if (i >= 0)
            {
                var entry = Memory[i];
                Memory.RemoveAt(i);
                Memory.Add(entry);
                packed = entry.Packed;
            }
        }
        // A mesh read from disk is not kept in memory as well: reading it again costs about what copying it
        // would, and a large level's bytes would stay resident for nothing.
        var fromDisk = packed == null;
        if (packed == null && !ContentCache.TryRead(Area, name, key, out packed)) return false;
        var unpacked = Unpack(packed);
        if (unpacked == null) return false;
        // A mesh kept before its scene's key was (or kept under another key than the last one) can be read ahead next time.
        if (fromDisk && !lastKeyKnown) KeepLastKey(name, key);
        mesh = unpacked;
        return true;
    }

    /// <summary>Keeps a freshly baked mesh (before anything carves it) in memory and on disk.</summary>
    public static void Keep(string name, ulong key, NavMeshData mesh)
    {
        var packed = Pack(mesh);
        Remember(name, key, packed);
        ContentCache.Write(Area, name, key, packed);
        KeepLastKey(name, key);
    }

    private static void Remember(string name, ulong key, byte[] packed)
    {
        lock (Memory)
        {
            Memory.RemoveAll(e => e.Name == name);
            Memory.Add((name, key, packed));
            while (Memory.Count > MemoryEntries) Memory.RemoveAt(0);
        }
    }

    // Layout: the header floats and ints, then Walk, Heights, Regions and the four run tables of the framed grid.
    private const int HeaderFloats = 6;
    private const int HeaderInts = 4;
    private const int HeaderBytes = HeaderFloats * 4 + HeaderInts * 4;

    internal static byte[] Pack(NavMeshData mesh)
    {
        var runs = mesh.Pathfinder.Runs;
        var n = mesh.Walk.Length;
        var packed = new byte[HeaderBytes + n * (1 + 4 + 4 + 4 * 2)];
        var span = packed.AsSpan();
        var floats = MemoryMarshal.Cast<byte, float>(span[..(HeaderFloats * 4)]);
        floats[0] = mesh.Origin.X;
        floats[1] = mesh.Origin.Y;
        floats[2] = mesh.CellSize;
        floats[3] = mesh.AgentRadius;
        floats[4] = mesh.AgentHeight;
        floats[5] = mesh.StepHeight;
        var ints = MemoryMarshal.Cast<byte, int>(span[(HeaderFloats * 4)..HeaderBytes]);
        ints[0] = mesh.Width;
        ints[1] = mesh.Depth;
        ints[2] = mesh.RegionCount;
        ints[3] = mesh.WalkableCellCount;
        var at = HeaderBytes;
        at = Packing.Put(span, at, mesh.Walk.AsSpan());
        at = Packing.Put(span, at, mesh.Heights.AsSpan());
        at = Packing.Put(span, at, mesh.Regions.AsSpan());
        foreach (var run in runs) at = Packing.Put(span, at, run.AsSpan());
        return packed;
    }

    /// <summary>The mesh from packed bytes; null when they do not make a whole mesh.</summary>
    internal static NavMeshData? Unpack(byte[] packed)
    {
        if (packed.Length < HeaderBytes) return null;
        var span = packed.AsSpan();
        var floats = MemoryMarshal.Cast<byte, float>(span[..(HeaderFloats * 4)]);
        var ints = MemoryMarshal.Cast<byte, int>(span[(HeaderFloats * 4)..HeaderBytes]);
        var (width, depth) = (ints[0], ints[1]);
        if (width <= 0 || depth <= 0 || (long)width * depth > NavMeshBakeInput.MaxCells || !(floats[2] > 0f)) return null;
        var n = (width + 2) * (depth + 2);
        if (packed.Length != HeaderBytes + (long)n * (1 + 4 + 4 + 4 * 2)) return null;
        var mesh = new NavMeshData(new Vector2(floats[0], floats[1]), floats[2], width, depth, floats[3], floats[4], floats[5]);
        var at = HeaderBytes;
        at = Packing.Take(span, at, mesh.Walk.AsSpan());
        at = Packing.Take(span, at, mesh.Heights.AsSpan());
        at = Packing.Take(span, at, mesh.Regions.AsSpan());
        var runs = new short[4][];
        for (var d = 0; d < 4; d++)
        {
            runs[d] = new short[n];
            at = Packing.Take(span, at, runs[d].AsSpan());
        }
        mesh.RegionCount = ints[2];
        mesh.WalkableCellCount = ints[3];
        mesh.PreparePathfinder(runs);
        return mesh;
    }
}
