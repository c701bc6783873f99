/*
 * Simulates a full disk and checks that preferences stay readable in memory and reach the file
 * once space returns. OpenOnFullDisk caps the store at its present page count, so growth fails;
 * raising the cap stands for freed space, and the next write then carries the backlog with it.
 * Closing and reopening separates what was saved from what was only remembered. The second class
 * runs the same failure through whole game frames while the log file fails as well.
 */
using Dustline.Engine.Storage;
using Dustline.Engine.Tests.App;
using Dustline.Engine.Ui;

namespace Dustline.Engine.Tests.Storage;

public sealed class PrefsFailureTests : PrefsTestBase
{
    /// <summary>
    /// Large enough that even one such value needs a new page, which the cap refuses.
    /// </summary>
    private static readonly string Bulk = new('x', 3000);

    /// <summary>Opens the store and leaves the file no room to grow, as a full disk would.</summary>
    private PrefsStore OpenOnFullDisk()
    {
        Prefs.Open(DataDir);
        // Written before the cap, so 100 is the value already on disk that a failed session falls
        // back to.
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
        // A delete has to wait in memory like a set; were it forgotten, bulk3 would come back
        // after the reopen.
        Prefs.DeleteKey("bulk3");

        Assert.True(Prefs.HasUnsavedChanges);
        Assert.Equal(350, Prefs.GetInt("TotalScores"));
        Assert.Equal(Bulk + 7, Prefs.GetString("bulk7"));
        // The 22 changes above give one logged error and one toast, with none queued behind it.
        var error = Assert.Single(log.Errors);
        Assert.Contains("could not be saved", error);
        Assert.Equal(Prefs.CannotSaveNotice("the disk is full"), Toast.Current);
        Assert.Equal(0, Toast.QueuedCount);

        store.LimitPages(1_000_000); // space returns
        Prefs.SetInt("Level", 4);

        Assert.False(Prefs.HasUnsavedChanges);
        Assert.Contains(log.All, l => l.Contains("takes writes again", StringComparison.Ordinal));
        // Reopening forces the checks below to read the file instead of memory.
        Prefs.Close();
        Prefs.Open(DataDir);
        Assert.Equal(350, Prefs.GetInt("TotalScores"));
        Assert.Equal(4, Prefs.GetInt("Level"));
        Assert.Equal(Bulk + 19, Prefs.GetString("bulk19"));
        Assert.False(Prefs.HasKey("bulk3"));
        // 20 bulk keys less the deleted bulk3, plus TotalScores and Level, make 21.
        Assert.Equal(21, Prefs.Snapshot().Count);
    }

    [Fact]
    public void Deleting_every_key_on_a_full_disk_is_saved_once_space_returns()
    {
        var store = OpenOnFullDisk();
        for (var i = 0; i < 5; i++) Prefs.SetString($"bulk{i}", Bulk);
        // The order of pending changes matters: the five earlier keys and the saved TotalScores
        // must go, while "after", set later, must survive.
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

        // Close has to give up the one pending change without throwing, and the log is where the
        // loss shows.
        Prefs.Close();

        Assert.Contains(log.Errors, l => l.Contains("1 change could not be saved before closing", StringComparison.Ordinal));
        Prefs.Open(DataDir);
        Assert.Equal(100, Prefs.GetInt("TotalScores"));
        Assert.False(Prefs.HasKey("bulk"));
    }
}

/// <summary>A full disk in the middle of play: the log, the store and the frames all go on.</summary>
public sealed class FullDiskPlayTests : PrefsTestBase
{
    [Fact]
    public void Playing_on_while_the_disk_is_full_loses_nothing_once_space_returns()
    {
        Toast.Clear();
        var scene = new Dustline.Engine.Core.SimpleSceneBuilder("Play", _ => new Dustline.Engine.Core.SceneObject("Player").AddComponent<CoinCollector>());
        using (var host = new Dustline.Engine.Hosting.HeadlessHost([scene], new Dustline.Engine.Hosting.HeadlessOptions { DataDir = DataDir }))
        {
            host.LoadScene("Play");
            // Each frame pays one coin, so the total is 10 here, 210 after the next 200 frames and
            // 211 after the last one.
            host.Frame(10);
            var store = Prefs.Current!;
            store.LimitPages(store.PageCount);
            // Every line the game logs from now on hits a device with no space left.
            Dustline.Engine.Core.Log.OpenFile(new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0), "/dev/full");

            host.Frame(200);

            Assert.True(Prefs.HasUnsavedChanges);
            Assert.Equal(210, Prefs.GetInt("TotalScores"));
            Assert.Equal(Prefs.CannotSaveNotice("the disk is full"), Toast.Current);
            // CoinCollector logs a line per frame, so 200 frames drop at least 200; other lines
            // may add to that.
            Assert.True(Dustline.Engine.Core.Log.DroppedLineCount >= 200);

            store.LimitPages(1_000_000);
            Dustline.Engine.Core.Log.CloseFile();
            // The collector's own writes in this frame trigger the save, so the cap must be raised
            // before it.
            host.Frame(1);
            Assert.False(Prefs.HasUnsavedChanges);
        }

        Prefs.Open(DataDir);
        Assert.Equal(211, Prefs.GetInt("TotalScores"));
        Assert.Equal(211, Prefs.Snapshot().Count(e => e.Key.StartsWith("pickup", StringComparison.Ordinal)));
    }

    /// <summary>Pays a coin, records a pick-up and logs it every frame, as a busy mode does.</summary>
    private sealed class CoinCollector : Dustline.Engine.Core.Component
    {
        protected internal override void Update()
        {
            // Adds to the stored total instead of a field, so if reads lost unsaved values the
            // count would stall and the totals above would be wrong.
            var coins = Prefs.GetInt("TotalScores") + 1;
            Prefs.SetInt("TotalScores", coins);
            // A new key per coin makes the store grow steadily until it meets the page cap.
            Prefs.SetString($"pickup{coins}", new string('p', 400));
            Dustline.Engine.Core.Log.Info($"Coin {coins} picked up");
        }
    }
}
