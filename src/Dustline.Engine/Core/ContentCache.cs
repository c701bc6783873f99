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
    /// (when a folder is open) and returns them. When another thread is making the same entry (a warm-up
    /// ahead of the load), this waits for its elements instead of making them a second time.
    /// </summary>
    public static T[] GetOrMake<T>(string area, string name, ulong key, Func<T[]> make) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(make);
        if (TryRead<T>(area, name, key, out var found)) return found;
        while (true)
        {
            var claim = Claim(area, name, key, out var theirs);
            if (claim == null)
            {
                // Someone else makes it: theirs, once done (or, when they failed, another try of our own).
                if (theirs!.Done.Task.GetAwaiter().GetResult() is T[] made) return made;
                continue;
            }
            return MakeClaimed(claim, area, name, key, make, collect: true)!;
        }
    }

    /// <summary>
    /// Makes and writes an entry ahead of its use (a warm-up worker): nothing when a valid file holds it or
    /// another thread is making it, so no entry is ever made twice. Nothing is kept in memory, and no
    /// collection is forced (which would pause the frames running beside it). False when nothing was made.
    /// </summary>
    public static bool Prefill<T>(string area, string name, ulong key, Func<T[]> make) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(make);
        if (Folder == null || Holds(area, name, key)) return false;
        var claim = Claim(area, name, key, out _);
        if (claim == null) return false;
        return MakeClaimed(claim, area, name, key, make, collect: false) != null;
    }

    /// <summary>Whether a file with this key is there (its header only; a damaged body is found when it is read).</summary>
    public static bool Holds(string area, string name, ulong key)
    {
        var path = PathOf(area, name);
        if (path == null) return false;
        try
        {
            using var handle = File.OpenHandle(path);
            return TryReadHeader(handle, key, elementSize: 1, out _, out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Entries being made now, by area and name: whoever comes second waits for the first.</summary>
    private static readonly Dictionary<(string Area, string Name), Making> InFlight = [];

    private sealed class Making(ulong key)
    {
        public ulong Key { get; } = key;

        /// <summary>The made elements (an array), or null when making failed.</summary>
        public TaskCompletionSource<Array?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>The claim to make an entry, or null (and the maker's claim in <paramref name="theirs"/>) when another thread has it.</summary>
    private static Making? Claim(string area, string name, ulong key, out Making? theirs)
    {
        lock (Gate)
        {
            if (InFlight.TryGetValue((area, name), out theirs) && theirs.Key == key) return null;
            // A claim for another key (a changed generator in the same process) is left to finish; this one goes on beside it.
            var mine = new Making(key);
            InFlight[(area, name)] = mine;
            theirs = null;
            return mine;
        }
    }

    private static T[]? MakeClaimed<T>(Making claim, string area, string name, ulong key, Func<T[]> make, bool collect) where T : unmanaged
    {
        // Null until there are elements to hand to a waiting load: a failed maker must not hand it the empty read's array.
        T[]? made = null;
        try
        {
            // The entry may have been written between the first look and the claim: its maker released it since.
            if (TryRead(area, name, key, out T[] written, counted: false))
            {
                made = written;
                return collect ? made : null;
            }
            // What earlier generators left goes before this one adds its own (a first run only).
            if (collect && Folder != null) CollectAfterMaking(0);
            made = make();
            // What a load makes is read ahead by its next load (a warm-up's entries are not the load's).
            if (collect) CacheReadAhead.Noted<T>(area, name, key);
            Write(area, name, key, MemoryMarshal.AsBytes(made.AsSpan()), collect);
            return made;
        }
        finally
        {
            lock (Gate)
                if (InFlight.TryGetValue((area, name), out var current) && current == claim) InFlight.Remove((area, name));
            claim.Done.TrySetResult(made);
        }
    }

    /// <summary>The elements of a valid entry with this key; false when there is none (or no folder is open).</summary>
    public static bool TryRead<T>(string area, string name, ulong key, out T[] payload) where T : unmanaged =>
        TryRead(area, name, key, out payload, counted: true);

    private static bool TryRead<T>(string area, string name, ulong key, out T[] payload, bool counted) where T : unmanaged
    {
        payload = [];
        var path = PathOf(area, name);
        if (path == null) return false;
        var started = LoadWork.Begin();
        try
        {
            // Only the load's own reads take what was read ahead for it, and are noted for its next load.
            var readAhead = counted && CacheReadAhead.TryTake(area, name, key, out payload);
            if (!readAhead && (!File.Exists(path) || !TryReadFile(path, key, out payload)))
            {
                if (counted) Miss();
                return false;
            }
            lock (Gate) Hits++;
            if (counted && !readAhead) CacheReadAhead.Noted<T>(area, name, key);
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
        CacheReadAhead.Noted<byte>(area, name, key);
        Write(area, name, key, payload, collect: true);
    }

    private static void Write(string area, string name, ulong key, ReadOnlySpan<byte> payload, bool collect)
    {
        var path = PathOf(area, name);
        if (path == null) return;
        // Per process and thread: two threads may write entries of the same name (of different keys).
        var temp = $"{path}.{Environment.ProcessId}-{Environment.CurrentManagedThreadId}.tmp";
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
            if (collect) CollectAfterMaking(payload.Length);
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

    /// <summary>
    /// Deletes what writes cut short by the end of a process left in the folder (temporary files of other
    /// processes: a data folder has one game at a time). Returns how many went. For a worker, not a load: it
    /// lists the folder.
    /// </summary>
    public static int RemoveLeftovers()
    {
        if (Folder is not { } folder || !Directory.Exists(folder)) return 0;
        var mine = $".{Environment.ProcessId}-";
        var removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*.tmp", SearchOption.AllDirectories))
            {
                if (Path.GetFileName(file).Contains(mine, StringComparison.Ordinal)) continue;
                File.Delete(file);
                removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried again next run.
        }
        return removed;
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
