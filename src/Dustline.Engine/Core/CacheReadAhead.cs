using System.Text;

namespace Dustline.Engine.Core;

/// <summary>
/// Reads a scene's content cache entries on workers while the scene is built. Each load notes the entries
/// it reads or writes (up to its activation) and keeps that list in the cache ("readahead" area, one entry per scene);
/// the next load of the scene, in this process or a later one, starts workers at once that read and check
/// those entries in the same order, so that the builder mostly finds each one in memory when it asks for it
/// instead of waiting for the file. An entry is read once either way: one the worker has not started yet is
/// read by the builder itself, one the worker is reading is waited for. An entry asked for with another key
/// than the one listed (its generator changed) is read from disk as usual; entries read ahead and not asked
/// for are dropped when the scene becomes active.
/// </summary>
public static class CacheReadAhead
{
    /// <summary>The cache area that holds the lists.</summary>
    public const string Area = "readahead";

    private const int ListVersion = 1;

    private static readonly object Gate = new();

    // Collections over reference types only: their code is compiled ahead of time, where one over a value
    // type would stop the load for the JIT the first time.

    /// <summary>The entries of the running load, as they are read: area, name, key, element type.</summary>
    private static List<Listed>? _noted;
    private static HashSet<string>? _notedNames;
    private static string? _listedText;
    private static string? _scene;

    /// <summary>The entries being read ahead for the running load, by <see cref="Id"/>.</summary>
    private static readonly Dictionary<string, Ahead> Entries = [];

    /// <summary>Bumped by every load and reset, so a worker of an earlier load stops.</summary>
    private static int _generation;
    private static Task[]? _workers;

    /// <summary>Workers reading one load's entries side by side, taking the next entry of the list as each is done.</summary>
    public const int WorkerCount = 3;

    /// <summary>The index of the last entry a worker took (shared by one load's workers).</summary>
    private sealed class Cursor
    {
        public int Taken = -1;
    }

    static CacheReadAhead() => StaticState.Register(Reset);

    private sealed record Listed(string Area, string Name, ulong Key, string ElementType);

    /// <summary>An entry's area and name as one key (no area or name holds a tab: the list is tab-separated).</summary>
    private static string Id(string area, string name) => string.Concat(area, "\t", name);

    private enum State
    {
        Waiting,
        Reading,
        Read,
    }

    private sealed class Ahead(Listed entry)
    {
        public readonly Listed Entry = entry;
        public State State;
        public Array? Payload;

        /// <summary>What the area's decoder made of the payload, on the worker.</summary>
        public object? Decoded;
    }

    /// <summary>Decoders of areas whose entries the worker also turns into what their reader makes of them, by area.</summary>
    private static readonly Dictionary<string, Func<string, byte[], object?>> Decoders = [];

    /// <summary>
    /// Has the worker also decode the byte entries of <paramref name="area"/> it reads ahead (name, bytes; null when
    /// they make nothing), so <see cref="TryTakeDecoded"/> hands the reader its result, made off the scene's thread.
    /// The decoder runs on the worker: it may only read what it is given.
    /// </summary>
    public static void Decode(string area, Func<string, byte[], object?> decoder)
    {
        lock (Gate) Decoders[area] = decoder;
    }

    /// <summary>The key of a scene's list (it changes only with the list's layout).</summary>
    private static ulong ListKey => ContentCache.Key(ListVersion, 0x7265616461686561UL);

    /// <summary>Entries of the running load read ahead and not yet asked for (for tests).</summary>
    internal static int Unclaimed
    {
        get
        {
            lock (Gate) return Entries.Count;
        }
    }

    /// <summary>Waits until the workers of the running load have finished (for tests); true when they did in time.</summary>
    internal static bool WaitForWorker(int milliseconds)
    {
        Task[]? workers;
        lock (Gate) workers = _workers;
        return workers == null || Task.WaitAll(workers, milliseconds);
    }

    /// <summary>
    /// A load of <paramref name="scene"/> starts: this scene's entries are read ahead and its reads noted. True when
    /// the scene's last load left a list (its content is in the cache: a warm load).
    /// </summary>
    internal static bool LoadStarting(string scene)
    {
        List<Listed>? listed = null;
        lock (Gate)
        {
            Drop();
            if (ContentCache.Folder == null) return false;
            _scene = scene;
            _noted = [];
            _notedNames = [];
        }
        if (ContentCache.TryRead<byte>(Area, scene, ListKey, out var bytes))
        {
            var text = Encoding.UTF8.GetString(bytes);
            listed = Parse(text);
            lock (Gate) _listedText = text;
        }
        if (listed == null || listed.Count == 0) return listed != null;
        lock (Gate)
        {
            if (_scene != scene) return true;
            foreach (var e in listed) Entries.TryAdd(Id(e.Area, e.Name), new Ahead(e));
            var generation = _generation;
            var cursor = new Cursor();
            _workers = new Task[Math.Min(WorkerCount, listed.Count)];
            for (var w = 0; w < _workers.Length; w++) _workers[w] = Task.Run(() => Work(listed, cursor, generation));
        }
        return true;
    }

    /// <summary>The load became active: its list is kept (when it changed) and what was read ahead and not asked for is dropped.</summary>
    internal static void LoadActivated()
    {
        string? scene;
        string? text;
        string? listedText;
        lock (Gate)
        {
            scene = _scene;
            text = _noted == null ? null : Format(_noted);
            listedText = _listedText;
            Drop();
        }
        // The same entries in another order (a worker's read came earlier or later) keep the list as it is.
        if (scene != null && text != null && !(text.Length == 0 && listedText == null) && !SameEntries(text, listedText)) ContentCache.Write(Area, scene, ListKey, Encoding.UTF8.GetBytes(text));
    }

    private static bool SameEntries(string text, string? listed)
    {
        if (listed == null || listed.Length != text.Length) return false;
        var a = text.Split('\n');
        var b = listed.Split('\n');
        Array.Sort(a, StringComparer.Ordinal);
        Array.Sort(b, StringComparer.Ordinal);
        return a.AsSpan().SequenceEqual(b);
    }

    /// <summary>Notes an entry the running load read from disk (not the lists themselves).</summary>
    internal static void Noted<T>(string area, string name, ulong key) where T : unmanaged
    {
        if (area == Area) return;
        lock (Gate)
        {
            if (_noted == null || area.Contains('\t') || name.Contains('\t') || !_notedNames!.Add(Id(area, name))) return;
            _noted.Add(new Listed(area, name, key, typeof(T).FullName!));
        }
    }

    /// <summary>
    /// The entry's elements when the worker read it with this key: waits while the worker is reading it, and
    /// false (the caller reads it) when it is not listed, not read yet, listed under another key or was damaged.
    /// </summary>
    internal static bool TryTake<T>(string area, string name, ulong key, out T[] payload) where T : unmanaged
    {
        payload = [];
        lock (Gate)
        {
            if (!Entries.Remove(Id(area, name), out var ahead)) return false;
            // Waits only for this entry: at most one file's read.
            while (ahead.State == State.Reading) Monitor.Wait(Gate);
            if (ahead.State != State.Read || ahead.Entry.Key != key || ahead.Payload is not T[] typed) return false;
            payload = typed;
            Noted<T>(area, name, key);
            return true;
        }
    }

    /// <summary>
    /// What the area's decoder made of the entry the worker read with this key (see <see cref="Decode"/>): waits
    /// while the worker is reading it; false when there is no such result, and the entry (if read) stays for
    /// the cache's own reading of it.
    /// </summary>
    public static bool TryTakeDecoded<TValue>(string area, string name, ulong key, out TValue? value) where TValue : class
    {
        value = null;
        lock (Gate)
        {
            var id = Id(area, name);
            if (!Entries.TryGetValue(id, out var ahead)) return false;
            while (ahead.State == State.Reading) Monitor.Wait(Gate);
            if (ahead.State != State.Read || ahead.Entry.Key != key || ahead.Decoded is not TValue decoded) return false;
            Entries.Remove(id);
            value = decoded;
            Noted<byte>(area, name, key);
            return true;
        }
    }

    private static void Work(List<Listed> listed, Cursor cursor, int generation)
    {
        for (var i = Interlocked.Increment(ref cursor.Taken); i < listed.Count; i = Interlocked.Increment(ref cursor.Taken))
        {
            var e = listed[i];
            Ahead? ahead;
            lock (Gate)
            {
                if (_generation != generation) return;
                if (!Entries.TryGetValue(Id(e.Area, e.Name), out ahead) || ahead.State != State.Waiting) continue;
                ahead.State = State.Reading;
            }
            Array? payload = null;
            object? decoded = null;
            try
            {
                payload = Read(e);
                Func<string, byte[], object?>? decoder;
                lock (Gate) Decoders.TryGetValue(e.Area, out decoder);
                if (payload is byte[] bytes && decoder != null) decoded = decoder(e.Name, bytes);
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException)
            {
                // The builder reads it again and says what is wrong.
            }
            lock (Gate)
            {
                ahead.Payload = payload;
                ahead.Decoded = decoded;
                ahead.State = State.Read;
                // A damaged or missing entry is the builder's again, as if never read ahead.
                if (payload == null && _generation == generation) Entries.Remove(Id(e.Area, e.Name));
                Monitor.PulseAll(Gate);
            }
        }
    }

    /// <summary>The entry's elements of its listed element type; null when it is missing, damaged or of a type not read ahead.</summary>
    private static Array? Read(Listed e) => e.ElementType switch
    {
        "System.Byte" => ContentCache.TryReadEntry<byte>(e.Area, e.Name, e.Key),
        "System.Single" => ContentCache.TryReadEntry<float>(e.Area, e.Name, e.Key),
        "System.Int16" => ContentCache.TryReadEntry<short>(e.Area, e.Name, e.Key),
        "System.Int32" => ContentCache.TryReadEntry<int>(e.Area, e.Name, e.Key),
        "System.UInt64" => ContentCache.TryReadEntry<ulong>(e.Area, e.Name, e.Key),
        _ => null,
    };

    /// <summary>One line an entry: area, name, key (hexadecimal), element type, separated by tabs.</summary>
    private static string Format(List<Listed> entries)
    {
        var text = new StringBuilder();
        foreach (var e in entries)
            text.Append(e.Area).Append('\t').Append(e.Name).Append('\t').Append(e.Key.ToString("X16", System.Globalization.CultureInfo.InvariantCulture))
                .Append('\t').Append(e.ElementType).Append('\n');
        return text.ToString();
    }

    private static List<Listed> Parse(string text)
    {
        var entries = new List<Listed>();
        foreach (var line in text.Split('\n'))
        {
            var parts = line.Split('\t');
            if (parts.Length != 4 || parts[0].Length == 0 || parts[1].Length == 0) continue;
            if (!ulong.TryParse(parts[2], System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var key)) continue;
            entries.Add(new Listed(parts[0], parts[1], key, parts[3]));
        }
        return entries;
    }

    /// <summary>Forgets the running load's notes and what was read ahead; a running worker stops after its current entry.</summary>
    private static void Drop()
    {
        _generation++;
        Entries.Clear();
        _noted = null;
        _notedNames = null;
        _listedText = null;
        _scene = null;
        _workers = null;
        Monitor.PulseAll(Gate);
    }

    private static void Reset()
    {
        lock (Gate)
        {
            Drop();
            Decoders.Clear();
        }
    }
}
