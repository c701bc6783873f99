using Dustline.Engine.Storage;
using Dustline.Engine.Tests.App;
using Dustline.Engine.Ui;

namespace Dustline.Engine.Tests.Storage;

public sealed class PrefsFailureTests : PrefsTestBase
{
    private static readonly string Bulk = new('x', 3000);

    /// <summary>Opens the store and leaves the file no room to grow, as a full disk would.</summary>
    private PrefsStore OpenOnFullDisk()
    {
        Prefs.Open(DataDir);
        Prefs.SetInt("TotalScores", 100);
        var store = Prefs.Current!;
        store.LimitPages(store.PageCount);
        return store;
    }

    [Fact]
    public void On_a_full_disk_writes_stay_in_memory_the_player_is_told_once_and_the_next_write_saves_them_all()
    {
        Toast.Clear();
        using var log = new LogCapture();
        var store = OpenOnFullDisk();

        for (var i = 0; i < 20; i++) Prefs.SetString($"bulk{i}", Bulk + i);
        Prefs.SetInt("TotalScores", 350);
        Prefs.DeleteKey("bulk3");

        Assert.True(Prefs.HasUnsavedChanges);
        Assert.Equal(350, Prefs.GetInt("TotalScores"));
        Assert.Equal(Bulk + 7, Prefs.GetString("bulk7"));
        var error = Assert.Single(log.Errors);
        Assert.Contains("could not be saved", error);
        Assert.Equal(Prefs.CannotSaveNotice("the disk is full"), Toast.Current);
        Assert.Equal(0, Toast.QueuedCount);

        store.LimitPages(1_000_000); // space returns
        Prefs.SetInt("Level", 4);

        Assert.False(Prefs.HasUnsavedChanges);
        Assert.Contains(log.All, l => l.Contains("takes writes again", StringComparison.Ordinal));
        Prefs.Close();
        Prefs.Open(DataDir);
        Assert.Equal(350, Prefs.GetInt("TotalScores"));
        Assert.Equal(4, Prefs.GetInt("Level"));
        Assert.Equal(Bulk + 19, Prefs.GetString("bulk19"));
        Assert.False(Prefs.HasKey("bulk3"));
        Assert.Equal(21, Prefs.Snapshot().Count);
    }

    [Fact]
    public void Deleting_every_key_on_a_full_disk_is_saved_once_space_returns()
    {
        var store = OpenOnFullDisk();
        for (var i = 0; i < 5; i++) Prefs.SetString($"bulk{i}", Bulk);
        Prefs.DeleteAll();
        Prefs.SetString("after", Bulk);
        Assert.True(Prefs.HasUnsavedChanges);

        store.LimitPages(1_000_000);
        Prefs.SetInt("one", 1);
        Prefs.Close();
        Prefs.Open(DataDir);

        Assert.Equal(["after", "one"], Prefs.Snapshot().Select(e => e.Key));
    }

    [Fact]
    public void Changes_that_still_cannot_be_saved_at_close_are_logged_as_lost()
    {
        using var log = new LogCapture();
        OpenOnFullDisk();
        Prefs.SetString("bulk", Bulk);

        Prefs.Close();

        Assert.Contains(log.Errors, l => l.Contains("1 change could not be saved before closing", StringComparison.Ordinal));
        Prefs.Open(DataDir);
        Assert.Equal(100, Prefs.GetInt("TotalScores"));
        Assert.False(Prefs.HasKey("bulk"));
    }
}
