using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Dustline.Engine.Core;

/// <summary>
/// Keeps what the game generates (painted art, synthesized sounds, baked nav meshes) from one run to
/// the next, in files under a cache folder (the executable opens <c>cache/</c> in the data folder;
/// without one, nothing is written and every load generates afresh, as in tests).
/// </summary>
/// <remarks>
/// <para>Each entry is one file, <c>AREA/NAME.bin</c>, holding a key and a checksum before its bytes.
/// The key is what the content was made from: the generator's version constant, and for a nav mesh the
/// hash of its bake input. A file whose key differs (the generator changed), or that is cut short or
/// damaged, is a miss: the content is made again and the file written anew. A cache that cannot be read
/// or written is never fatal: it costs the generation, and a warning in the log.</para>
/// <para>Rules for generators: bump the version constant whenever the output would change; give every
/// entry a name unique within its area; make the same output from the same name and version. Keys also
/// carry the build of the generator's code (<see cref="BuildOf"/>), so a changed build makes its content
/// again by itself.</para>
/// </remarks>
public static class ContentCache
{
    private const uint Magic = 0x31434C44; // "DLC1"

    /// <summary>
    /// Entries at least this large were just made by a generator that worked through large buffers (music,
    /// nav grids); a full collection after writing one frees them at once, so a first run's memory does not
    /// pile up to far above a later run's before the collector gets round to the large-object heap.
    /// </summary>
    public const int LargeEntryBytes = 1 << 20;

    /// <summary>
    /// Generators that made this much garbage since the last collection (many small sounds in a row) have it
    /// collected after their entry is written, for the same reason.
    /// </summary>
    public const long GeneratedGarbageBytes = 16L << 20;

    private const int HeaderBytes = 4 + 8 + 8 + 8;

    private static readonly object Gate = new();
    private static long _allocatedAtCollection;
    private static string? _folder;
    private static bool _warned;

    /// <summary>The cache folder, or null when nothing is kept on disk.</summary>
    public static string? Folder
    {
        get
        {
            lock (Gate) return _folder;
        }
    }

    /// <summary>Entries found valid on disk since the process started.</summary>
    public static int Hits { get; private set; }

    /// <summary>Entries looked for and missing, outdated or damaged.</summary>
    public static int Misses { get; private set; }

    /// <summary>Keeps entries under <paramref name="folder"/> from now on (created when first written); null stops.</summary>
    public static void Open(string? folder)
    {
        lock (Gate)
        {
            _folder = folder == null ? null : Path.GetFullPath(folder);
            _warned = false;
        }
    }

    /// <summary>
    /// The entry's elements when a valid file with this key exists; otherwise makes them, writes them
    /// (when a folder is open) and returns them.
    /// </summary>
    public static T[] GetOrMake<T>(string area, string name, ulong key, Func<T[]> make) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(make);
        if (TryRead<T>(area, name, key, out var found)) return found;
        // What earlier generators left goes before this one adds its own (a first run only).
        if (Folder != null) CollectAfterMaking(0);
        var made = make();
        CacheReadAhead.Noted<T>(area, name, key);
        Write(area, name, key, MemoryMarshal.AsBytes(made.AsSpan()));
        return made;
    }

    /// <summary>The elements of a valid entry with this key; false when there is none (or no folder is open).</summary>
    public static bool TryRead<T>(string area, string name, ulong key, out T[] payload) where T : unmanaged
    {
        payload = [];
        var path = PathOf(area, name);
        if (path == null) return false;
        var started = LoadWork.Begin();
        try
        {
            var readAhead = CacheReadAhead.TryTake(area, name, key, out payload);
            if (!readAhead && (!File.Exists(path) || !TryReadFile(path, key, out payload)))
            {
                Miss();
                return false;
            }
            lock (Gate) Hits++;
            if (!readAhead) CacheReadAhead.Noted<T>(area, name, key);
            LoadWork.End(LoadWorkKind.CacheRead, started);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"Cache entry {path} could not be read ({e.Message}); it is made afresh");
            Miss();
            return false;
        }
    }

    /// <summary>The elements of a valid entry with this key, or null; no counting, no warning (reading ahead).</summary>
    internal static T[]? TryReadEntry<T>(string area, string name, ulong key) where T : unmanaged
    {
        var path = PathOf(area, name);
        return path != null && File.Exists(path) && TryReadFile(path, key, out T[] payload) ? payload : null;
    }

    /// <summary>Reads a cache file straight into the element array, checking its header and checksum against the key.</summary>
    private static bool TryReadFile<T>(string path, ulong key, out T[] payload) where T : unmanaged
    {
        payload = [];
        using var handle = File.OpenHandle(path);
        if (!TryReadHeader(handle, key, Marshal.SizeOf<T>(), out var length, out var checksum)) return false;
        var elements = new T[length / Marshal.SizeOf<T>()];
        if (!TryReadPayload(handle, MemoryMarshal.AsBytes(elements.AsSpan()), checksum)) return false;
        payload = elements;
        return true;
    }

    // The reading itself is not generic: its code is compiled ahead of time, where a generic method over a
    // primitive type would be compiled (with its loop, fully) on the first load of every process.

    /// <summary>Checks a cache file's header against the key; the payload's length (a whole number of elements) and checksum.</summary>
    private static bool TryReadHeader(Microsoft.Win32.SafeHandles.SafeFileHandle handle, ulong key, int elementSize, out long length, out ulong checksum)
    {
        length = 0;
        checksum = 0;
        var fileLength = RandomAccess.GetLength(handle);
        Span<byte> header = stackalloc byte[HeaderBytes];
        if (fileLength < HeaderBytes || RandomAccess.Read(handle, header, 0) != HeaderBytes) return false;
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic) return false;
        if (BinaryPrimitives.ReadUInt64LittleEndian(header[4..]) != key) return false;
        length = BinaryPrimitives.ReadInt64LittleEndian(header[12..]);
        checksum = BinaryPrimitives.ReadUInt64LittleEndian(header[20..]);
        return length == fileLength - HeaderBytes && length % elementSize == 0 && length / elementSize <= Array.MaxLength;
    }

    /// <summary>Reads the payload after the header straight into <paramref name="bytes"/>; false when it is short or its checksum differs.</summary>
    private static bool TryReadPayload(Microsoft.Win32.SafeHandles.SafeFileHandle handle, Span<byte> bytes, ulong checksum)
    {
        for (var read = 0; read < bytes.Length;)
        {
            var n = RandomAccess.Read(handle, bytes[read..], HeaderBytes + read);
            if (n <= 0) return false;
            read += n;
        }
        return Checksum(bytes) == checksum;
    }

    /// <summary>Writes an entry (replacing the file at once, never leaving half of one); a failure is a warning.</summary>
    public static void Write(string area, string name, ulong key, ReadOnlySpan<byte> payload)
    {
        var path = PathOf(area, name);
        if (path == null) return;
        CacheReadAhead.Noted<byte>(area, name, key);
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
                BinaryPrimitives.WriteUInt64LittleEndian(header[4..], key);
                BinaryPrimitives.WriteInt64LittleEndian(header[12..], payload.Length);
                BinaryPrimitives.WriteUInt64LittleEndian(header[20..], Checksum(payload));
                stream.Write(header);
                stream.Write(payload);
            }
            File.Move(temp, path, overwrite: true);
            CollectAfterMaking(payload.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"Cache entry {path} could not be written ({e.Message}); it will be made again next time");
            try
            {
                File.Delete(temp);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                // The temporary file stays; it is overwritten by the next try.
            }
        }
    }

    /// <summary>Collects what a generator left behind when it was much (a first run only: entries are written when made).</summary>
    private static void CollectAfterMaking(int entryBytes)
    {
        var allocated = GC.GetTotalAllocatedBytes();
        if (entryBytes >= LargeEntryBytes) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
        else if (allocated - Interlocked.Read(ref _allocatedAtCollection) >= GeneratedGarbageBytes) GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        else return;
        Interlocked.Exchange(ref _allocatedAtCollection, GC.GetTotalAllocatedBytes());
    }

    /// <summary>A 64-bit hash of bytes (FNV-1a over 8-byte words, then the tail), for checksums and keys.</summary>
    public static ulong Checksum(ReadOnlySpan<byte> data, ulong seed = 0xCBF29CE484222325)
    {
        const ulong prime = 0x100000001B3;
        var h = seed ^ (ulong)data.Length;
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        foreach (var w in words)
        {
            h = (h ^ w) * prime;
            h ^= h >> 29;
        }
        for (var i = words.Length * 8; i < data.Length; i++) h = (h ^ data[i]) * prime;
        return h ^ (h >> 32);
    }

    /// <summary>
    /// A hash of the build of the code that holds <paramref name="generator"/> (its module's version id,
    /// which a deterministic build changes only when the code does). Part of every key, so content from an
    /// older build of its generator is never taken for this one's, even when a version constant was not bumped.
    /// </summary>
    public static ulong BuildOf(Delegate generator)
    {
        ArgumentNullException.ThrowIfNull(generator);
        return Checksum(generator.Method.Module.ModuleVersionId.ToByteArray());
    }

    /// <summary>Combines a generator's version with another hash into one key.</summary>
    public static ulong Key(int version, ulong inputHash = 0) =>
        Checksum(MemoryMarshal.AsBytes(new ReadOnlySpan<ulong>([(ulong)version, inputHash])));

    private static string? PathOf(string area, string name)
    {
        var folder = Folder;
        if (folder == null) return null;
        return Path.Combine(folder, Safe(area), Safe(name) + ".bin");
    }

    /// <summary>Names become plain file names: letters, digits, '-', '_' and '.' only, never a path.</summary>
    internal static string Safe(string name)
    {
        var chars = name.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (!(char.IsAsciiLetterOrDigit(chars[i]) || chars[i] is '-' or '_' or '.')) chars[i] = '_';
        var safe = new string(chars).Trim('.');
        return safe.Length == 0 ? "_" : safe;
    }

    private static void Miss()
    {
        lock (Gate) Misses++;
    }

    private static void Warn(string message)
    {
        lock (Gate)
        {
            if (_warned) return;
            _warned = true;
        }
        Log.Warn(message);
    }
}
