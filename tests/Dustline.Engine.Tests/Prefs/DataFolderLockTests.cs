/*
 * Checks that one process at a time can hold a data folder, using real child processes as rivals.
 * PrefsFileTests.StartWriter starts a copy in "hold" mode, and its "held" line tells the test that
 * the lock is taken. The lock file holds the owner's process id and a newline, and is emptied on a
 * normal release.
 */
using Dustline.Engine.Storage;
using Dustline.Engine.Tests.App;

namespace Dustline.Engine.Tests.Storage;

public sealed class DataFolderLockTests : PrefsTestBase
{
    private string LockPath => Path.Combine(DataDir, DataFolderLock.FileName);

    [Fact]
    public void A_second_copy_is_refused_and_told_which_process_holds_the_folder()
    {
        using var other = PrefsFileTests.StartWriter("hold", DataDir);
        // Blocks until the child owns the lock; without this wait the Acquire below could get
        // there first.
        Assert.Equal("held", other.StandardOutput.ReadLine());

        var e = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(DataDir));

        Assert.Equal(other.Id, e.OwnerProcessId);
        Assert.Contains($"process {other.Id}", e.Message);
        Assert.Contains(DataDir, e.Message);
        Assert.Contains("--data-dir", e.Message);

        other.StandardInput.Close(); // the other copy exits normally and clears the file
        other.WaitForExit();
        Assert.Equal(0, other.ExitCode);
        // The file outlives a normal release, so its existence alone does not mean the folder is
        // held.
        Assert.Equal("", File.ReadAllText(LockPath));
        using var mine = DataFolderLock.Acquire(DataDir);
        Assert.Equal($"{Environment.ProcessId}\n", File.ReadAllText(LockPath));
    }

    [Fact]
    public void The_lock_of_a_killed_copy_is_taken_over_at_the_next_start()
    {
        using var log = new LogCapture();
        using (var other = PrefsFileTests.StartWriter("hold", DataDir))
        {
            Assert.Equal("held", other.StandardOutput.ReadLine());
            other.Kill(); // SIGKILL: the lock file keeps the dead process's id
            other.WaitForExit();
            Assert.Equal($"{other.Id}\n", File.ReadAllText(LockPath));

            // Runs inside the using block because other.Id is still read below, and a disposed
            // Process no longer gives its id.
            using var mine = DataFolderLock.Acquire(DataDir);

            Assert.Contains(log.All, l => l.Contains($"process {other.Id}, which is no longer running", StringComparison.Ordinal));
            Assert.Equal($"{Environment.ProcessId}\n", File.ReadAllText(LockPath));
        }
    }

    [Fact]
    public void The_same_process_cannot_take_a_folder_twice_and_can_again_after_release()
    {
        var first = DataFolderLock.Acquire(DataDir);
        // The added "." spells the same folder differently, so comparing raw path text would not
        // catch this second Acquire.
        var e = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(Path.Combine(DataDir, ".")));
        Assert.Equal(Environment.ProcessId, e.OwnerProcessId);

        first.Dispose();
        // A repeated Dispose must do nothing, and must not stop the folder from being taken again.
        first.Dispose();
        using var again = DataFolderLock.Acquire(DataDir);
        using var elsewhere = DataFolderLock.Acquire(DataDir + "-other");
        // This sibling lies outside DataDir, so the base class clean-up would not remove it.
        Directory.Delete(DataDir + "-other", recursive: true);
    }

    [Fact]
    public void A_lock_file_that_cannot_be_written_is_a_clear_error_and_leaves_no_lock_behind()
    {
        Directory.CreateDirectory(DataDir);
        // The lock file leads to the device that refuses every write with "no space left on device".
        File.CreateSymbolicLink(LockPath, "/dev/full");

        var e = Assert.Throws<PrefsStorageException>(() => DataFolderLock.Acquire(DataDir));

        Assert.Contains("No space left on device", e.Message);
        Assert.Contains(DataDir, e.Message);
        File.Delete(LockPath);
        // Succeeds only if the failed attempt left the folder unmarked within this process too.
        using var taken = DataFolderLock.Acquire(DataDir);
    }
}
