/*
 * Holds the shared set-up for the preference tests and the rules for reading, writing and deleting
 * keys. Prefs and Log are static, so PrefsTestBase resets the log before a test and closes the
 * store after it. Most semantics tests run once in memory and once on disk, calling OpenStore,
 * then writing, then Restart, then checking. Both kinds of store must therefore give the same
 * answers.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Storage;

namespace Dustline.Engine.Tests.Storage;

/// <summary>A fresh temporary data folder per test, and the store closed afterwards.</summary>
public abstract class PrefsTestBase : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder name and zeroed
    /// log counters. The folder is named here but not created.
    /// </summary>
    protected PrefsTestBase()
    {
        Log.ToConsole = false;
        Log.ResetCounters();
        DataDir = Path.Combine(Path.GetTempPath(), "dustline-prefs-" + Guid.NewGuid().ToString("N"));
    }

    protected string DataDir { get; }

    /// <summary>
    /// Has to match the file name the store uses, since tests read and damage this file directly.
    /// </summary>
    protected string DbPath => Path.Combine(DataDir, "prefs.db");

    /// <summary>Opens the store the way a test row asks: in memory, or in the temporary folder.</summary>
    protected void OpenStore(bool onDisk)
    {
        if (onDisk) Prefs.Open(DataDir);
        else Prefs.OpenInMemory();
    }

    /// <summary>Closes and opens again, so what follows reads what the file holds.</summary>
    protected void Restart(bool onDisk)
    {
        // An in-memory store would lose its contents on closing, so that run simply goes on with
        // the live store.
        if (!onDisk) return;
        Prefs.Close();
        Prefs.Open(DataDir);
    }

    public void Dispose()
    {
        // Closing comes before the delete so that no file in the folder is still in use. In-memory
        // tests never create the folder, hence the check below.
        Prefs.Close();
        Log.ToConsole = true;
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
        GC.SuppressFinalize(this);
    }
}

public sealed class PrefsSemanticsTests : PrefsTestBase
{
    public static TheoryData<bool> Backends => new() { false, true };

    [Theory]
    [MemberData(nameof(Backends))]
    public void Absent_keys_read_the_absent_value_or_the_default(bool onDisk)
    {
        OpenStore(onDisk);

        Assert.False(Prefs.HasKey("TotalScores"));
        Assert.Equal(0, Prefs.GetInt("TotalScores"));
        Assert.Equal(0f, Prefs.GetFloat("FXVolume"));
        Assert.Equal("", Prefs.GetString("Name"));
        Assert.Equal(7, Prefs.GetInt("TotalScores", 7));
        Assert.Equal(0.7f, Prefs.GetFloat("FXVolume", 0.7f));
        Assert.Equal("none", Prefs.GetString("Name", "none"));
        // Reading a default must not store it.
        Assert.Empty(Prefs.Snapshot());
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void Stored_values_win_over_defaults_and_survive_a_restart(bool onDisk)
    {
        OpenStore(onDisk);
        Prefs.SetInt("TotalScores", 250);
        Prefs.SetFloat("FXVolume", 0.7f);
        Prefs.SetString("Name", "Dusty");
        Restart(onDisk);

        Assert.Equal(250, Prefs.GetInt("TotalScores", 7));
        Assert.Equal(0.7f, Prefs.GetFloat("FXVolume", 0.1f));
        Assert.Equal("Dusty", Prefs.GetString("Name", "none"));
        Assert.True(Prefs.HasKey("TotalScores"));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void Delete_removes_one_key_and_delete_all_every_key(bool onDisk)
    {
        OpenStore(onDisk);
        Prefs.SetInt("Level", 4);
        // Shares the prefix "Level" with the key deleted below, so a delete that matched by prefix
        // would be caught.
        Prefs.SetInt("Level0", 3);
        Prefs.SetString("Name", "x");

        Prefs.DeleteKey("Level");
        // Deleting a key that does not exist is allowed and changes nothing.
        Prefs.DeleteKey("never-written");
        Restart(onDisk);
        Assert.False(Prefs.HasKey("Level"));
        Assert.Equal(0, Prefs.GetInt("Level"));
        Assert.Equal(3, Prefs.GetInt("Level0"));

        Prefs.DeleteAll();
        Restart(onDisk);
        Assert.Empty(Prefs.Snapshot());
        Assert.False(Prefs.HasKey("Level0"));
        Assert.Equal("", Prefs.GetString("Name"));

        // The store must still accept and keep writes after DeleteAll.
        Prefs.SetInt("Level0", 3);
        Restart(onDisk);
        Assert.Equal(3, Prefs.GetInt("Level0"));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void A_set_of_another_type_replaces_the_key_and_reads_of_another_type_see_it_absent(bool onDisk)
    {
        OpenStore(onDisk);
        Prefs.SetInt("k", 5);
        // A key has one value of one type, so this replaces the 5 instead of standing beside it.
        Prefs.SetString("k", "five");
        Restart(onDisk);

        Assert.True(Prefs.HasKey("k"));
        Assert.Equal("five", Prefs.GetString("k"));
        // "five" is not converted: a read of another type acts as if the key were absent and gives
        // 0, or the caller's default of 9 below.
        Assert.Equal(0, Prefs.GetInt("k"));
        Assert.Equal(9, Prefs.GetInt("k", 9));
        Assert.Equal(1.5f, Prefs.GetFloat("k", 1.5f));
        Assert.Equal(new PrefEntry("k", PrefKind.String, "five"), Assert.Single(Prefs.Snapshot()));

        Prefs.SetFloat("k", 2.5f);
        Restart(onDisk);
        Assert.Equal(2.5f, Prefs.GetFloat("k"));
        Assert.Equal("", Prefs.GetString("k"));
        Assert.Equal(0, Prefs.GetInt("k"));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void Keys_are_case_sensitive_and_any_text_is_a_key_or_value(bool onDisk)
    {
        OpenStore(onDisk);
        // Covers keys differing only in case, empty and blank keys, non-Latin text, an embedded
        // NUL that could cut a string short, and quotes that would break SQL built by joining
        // text.
        string[] keys = ["Level", "level", "LEVEL", "", " ", "Ünïcødé ключ 鍵 🎯", "a\0b", "x'; DROP TABLE prefs; --"];
        // The value repeats its key and index, so two keys folded into one would show up as a
        // wrong value.
        for (var i = 0; i < keys.Length; i++) Prefs.SetString(keys[i], $"{keys[i]}|{i}");
        Prefs.SetString("empty", "");
        Restart(onDisk);

        for (var i = 0; i < keys.Length; i++) Assert.Equal($"{keys[i]}|{i}", Prefs.GetString(keys[i]));
        Assert.True(Prefs.HasKey("empty"));
        // A stored empty string counts as present, so the default is not returned.
        Assert.Equal("", Prefs.GetString("empty", "default"));
        // The eight keys above plus "empty" make nine entries.
        Assert.Equal(keys.Length + 1, Prefs.Snapshot().Count);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void Ints_and_floats_round_trip_exactly(bool onDisk)
    {
        OpenStore(onDisk);
        int[] ints = [int.MinValue, -1, 0, 1, int.MaxValue];
        float[] floats = [0.7f, 0.1f, -0f, float.Epsilon, float.MaxValue, float.MinValue, float.PositiveInfinity, float.NegativeInfinity, float.NaN, 1e-30f];
        for (var i = 0; i < ints.Length; i++) Prefs.SetInt($"i{i}", ints[i]);
        for (var i = 0; i < floats.Length; i++) Prefs.SetFloat($"f{i}", floats[i]);
        Restart(onDisk);

        for (var i = 0; i < ints.Length; i++) Assert.Equal(ints[i], Prefs.GetInt($"i{i}"));
        // Compares bit patterns because == treats -0 and 0 as equal and NaN as unequal to itself.
        // The default of 123 exposes a value that was not stored.
        for (var i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(Prefs.GetFloat($"f{i}", 123f)));
    }

    [Fact]
    public void Snapshot_lists_every_key_sorted_ordinally_with_its_type()
    {
        Prefs.OpenInMemory();
        Prefs.SetInt("b", 2);
        Prefs.SetFloat("a", 0.5f);
        Prefs.SetString("B", "x");

        // Ordinal order puts capitals first: "B" is 66, "a" is 97 and "b" is 98, whatever the
        // culture.
        Assert.Equal(
            ["B = \"x\" (string)", "a = 0.5 (float)", "b = 2 (int)"],
            Prefs.Snapshot().Select(e => e.ToString()));
    }

    [Fact]
    public void Using_the_store_before_it_is_open_says_what_to_do()
    {
        // Ensures that no store is open, and shows that closing an unopened one is harmless.
        Prefs.Close();
        var e = Assert.Throws<InvalidOperationException>(() => Prefs.GetInt("TotalScores"));
        Assert.Contains("Prefs.Open", e.Message);
    }
}
