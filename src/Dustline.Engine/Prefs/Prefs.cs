using Dustline.Engine.Core;
using Dustline.Engine.Ui;

namespace Dustline.Engine.Storage;

/// <summary>
/// The preference store: a flat, persistent map from a case-sensitive key to one int, float or string.
/// Reads come from memory; every write is committed to disk before it returns, so nothing is ever saved
/// "later" and a crash never loses an acknowledged write.
/// </summary>
/// <remarks>
/// <para>Semantics, exactly:</para>
/// <list type="bullet">
/// <item>An absent key reads 0, 0.0 or "" (or the given default).</item>
/// <item>A key holds one type. Setting a key with another type replaces it, type and all: after
/// <c>SetInt("a", 1); SetString("a", "x")</c> the key is a string.</item>
/// <item>A read with a type other than the stored one gives the absent value (or the default), as if the
/// key were absent for that type: after <c>SetString("a", "x")</c>, <c>GetInt("a")</c> is 0 and
/// <c>GetInt("a", 7)</c> is 7. <see cref="HasKey"/> is true whatever the type.</item>
/// <item>Keys are compared ordinally (case-sensitive, no normalisation); the empty key is a key.</item>
/// <item>Floats round-trip bit for bit, NaN and the infinities included.</item>
/// </list>
/// <para>Main thread only, as the rest of the engine. The store must be opened first
/// (<see cref="Open"/> or <see cref="OpenInMemory"/>); using it closed is a programming error and throws.</para>
/// </remarks>
public static class Prefs
{
    private static PrefsStore? _store;

    /// <summary>Whether a store is open.</summary>
    public static bool IsOpen => _store is not null;

    /// <summary>The file the store writes to; null when closed or in memory.</summary>
    public static string? FilePath => _store?.FilePath;

    private static PrefsStore Store => _store ?? throw new InvalidOperationException(
        "The preference store is not open: call Prefs.Open(dataDir) at start-up, or Prefs.OpenInMemory() in a test.");

    /// <summary>
    /// Opens the store kept in the file "prefs.db" in <paramref name="dataDir"/> (created when needed),
    /// closing any store open before. A file that SQLite reports as corrupt or not a database is moved
    /// aside to "prefs.db.broken-&lt;time&gt;" (kept, never deleted), logged as an error, and a fresh store
    /// starts.
    /// </summary>
    /// <exception cref="PrefsStorageException">The folder cannot be created or written, or the file cannot
    /// be opened for another reason (no space, an I/O error, permissions, a lock); the file is left as it is.</exception>
    public static void Open(string dataDir)
    {
        Close();
        _store = PrefsStore.OpenFolder(dataDir);
        _store.SaveFailed += TellPlayer;
        Log.Info($"Preference store {_store.FilePath} opened with {_store.Count} keys");
    }

    /// <summary>Whether changes wait in memory because the file could not take them (they are saved with the next write that succeeds).</summary>
    public static bool HasUnsavedChanges => _store?.HasUnsavedChanges ?? false;

    /// <summary>The open store (tests that need to reach the file).</summary>
    internal static PrefsStore? Current => _store;

    /// <summary>What the player is told when progress cannot be saved; a long notice, once for each run of failed writes.</summary>
    internal static string CannotSaveNotice(string reason) =>
        $"Progress cannot be saved: {reason}. It is kept while you play and saved as soon as it can be.";

    private static void TellPlayer(string reason) => Toast.Show(CannotSaveNotice(reason), longDuration: true);

    /// <summary>Opens an empty store that lives in memory only, closing any store open before.</summary>
    public static void OpenInMemory()
    {
        Close();
        _store = PrefsStore.InMemory();
    }

    /// <summary>
    /// Closes the store. Every write is already on disk, unless the file could not take it: such changes
    /// are tried once more and, if they still fail, logged as lost.
    /// </summary>
    public static void Close()
    {
        _store?.Dispose();
        _store = null;
    }

    public static int GetInt(string key) => GetInt(key, 0);

    /// <summary>The int stored under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or of another type.</summary>
    public static int GetInt(string key, int defaultValue) =>
        Find(key, PrefKind.Int, out var value) ? value.Int : defaultValue;

    public static float GetFloat(string key) => GetFloat(key, 0f);

    /// <summary>The float stored under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or of another type.</summary>
    public static float GetFloat(string key, float defaultValue) =>
        Find(key, PrefKind.Float, out var value) ? value.Float : defaultValue;

    public static string GetString(string key) => GetString(key, "");

    /// <summary>The string stored under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or of another type.</summary>
    public static string GetString(string key, string defaultValue) =>
        Find(key, PrefKind.String, out var value) ? value.Text! : defaultValue;

    /// <summary>Creates or replaces <paramref name="key"/> as an int; on disk when this returns.</summary>
    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Store.Set(key, PrefValue.Of(value));
    }

    /// <summary>Creates or replaces <paramref name="key"/> as a float; on disk when this returns.</summary>
    public static void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Store.Set(key, PrefValue.Of(value));
    }

    /// <summary>Creates or replaces <paramref name="key"/> as a string; on disk when this returns.</summary>
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Store.Set(key, PrefValue.Of(value));
    }

    /// <summary>Sets an int, a float or a string by the value's own type (support and test tools).</summary>
    public static void SetValue(string key, object value)
    {
        switch (value)
        {
            case int i: SetInt(key, i); break;
            case float f: SetFloat(key, f); break;
            case string text: SetString(key, text); break;
            default: throw new ArgumentException($"a saved value is an int, a float or a string, not {value.GetType().Name}", nameof(value));
        }
    }

    /// <summary>Whether <paramref name="key"/> holds a value of any type.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Store.Has(key);
    }

    /// <summary>Removes <paramref name="key"/>; later reads give the absent value.</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Store.Delete(key);
    }

    /// <summary>Removes every key, as on a first launch.</summary>
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Every key with its type and value, sorted by key (ordinal), for a state dump.</summary>
    public static IReadOnlyList<PrefEntry> Snapshot() => Store.Snapshot();

    private static bool Find(string key, PrefKind kind, out PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Store.TryGet(key, out value) && value.Kind == kind;
    }
}
