/*
 * Starts the real executable as a child process and judges it from outside: by exit code, error
 * lines, the state dump and the files it leaves. Each test has a temporary work folder of its own,
 * with data and config paths below it that do not exist at first, so tests can prepare a broken
 * state there or show that nothing was written. Headless is the usual short run; tests that need
 * other options call GameProcess.Run directly.
 */
using Dustline.Engine.Storage;
using Dustline.Game.Shell;

namespace Dustline.Game.Tests.Executable;

/// <summary>Start-up of the real executable under conditions a player or a tester can create.</summary>
public sealed class StartUpTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps tests that run at the same time out of each other's
    /// folders.
    /// </summary>
    private readonly string _work = Path.Combine(Path.GetTempPath(), "dustline-start-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Only the work folder is made; creating data or config here would break the tests that expect
    /// it to stay empty.
    /// </summary>
    public StartUpTests() => Directory.CreateDirectory(_work);

    private string DataDir => Path.Combine(_work, "data");

    private string ConfigDir => Path.Combine(_work, "config");

    public void Dispose()
    {
        if (Directory.Exists(_work)) Directory.Delete(_work, recursive: true);
    }

    /// <summary>
    /// Three frames are enough to get through the start. The dump is asked for each time, because
    /// State parses the last line of output.
    /// </summary>
    private GameRun Headless(params string[] more) =>
        GameProcess.Run(_work, ["--headless", "--frames", "3", "--data-dir", DataDir, "--config-dir", ConfigDir, "--dump-state", .. more]);

    /// <summary>
    /// Some values are malformed, some out of range: 1e39 is beyond the largest float, about
    /// 3.4e38. The last two pair a good preference with a missing scene or script, so a preference
    /// stored before the whole line is checked would leave files behind.
    /// </summary>
    public static TheoryData<string[]> Refused => new()
    {
        { ["--data-dir", ""] },
        { ["--config-dir", ""] },
        { ["--script", ""] },
        { ["--write-settings", ""] },
        { ["--write-settings", "/proc/self/settings.json"] },
        { ["--fixed-dt", "NaN"] },
        { ["--fixed-dt", "Infinity"] },
        { ["--fixed-dt", "-0.5"] },
        { ["--pref", "TotalScores=99999999999"] },
        { ["--pref", "TotalScores=-99999999999"] },
        { ["--pref", "MusicVolume=1e39"] },
        { ["--pref", "TotalScores=6000", "--scene", "NoSuchScene"] },
        { ["--pref", "TotalScores=6000", "--script", "no-such-script.txt"] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_command_line_is_one_line_exit_2_and_writes_nothing(string[] args)
    {
        // The relative folders resolve inside the work folder, so anything written shows up in the
        // listing below. They follow the tested arguments: an empty --data-dir must be refused
        // even though a valid one comes later.
        var run = GameProcess.Run(_work, ["--headless", "--frames", "3", .. args, "--data-dir", "data", "--config-dir", "config"]);

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("dustline: ", line);
        // Stack trace lines in .NET begin this way; a refusal must not show one.
        Assert.DoesNotContain("   at ", run.Errors);
        Assert.Empty(Directory.GetFileSystemEntries(_work));
    }

    [Fact]
    public void Settings_written_over_a_folder_are_refused_and_leave_no_half_written_copy()
    {
        var target = Path.Combine(_work, "settings.json");
        // A folder with the target's name makes the write fail at the point where the file would
        // take its place.
        Directory.CreateDirectory(target);

        var run = GameProcess.Run(_work, "--write-settings", target);

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith($"dustline: --write-settings {target} cannot be written", Assert.Single(run.ErrorLines));
        // A temporary file left beside the target would appear here as a second entry.
        Assert.Equal([target], Directory.GetFileSystemEntries(_work));
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_exits_leaving_the_folder_alone()
    {
        // The lock is held by the test process itself, which is why the message must name this
        // process's id. The game is started while the lock is held.
        using (var first = DataFolderLock.Acquire(DataDir))
        {
            var run = Headless("--pref", "TotalScores=6000");

            Assert.Equal(1, run.ExitCode);
            Assert.Contains($"Another copy of the game (process {Environment.ProcessId}) is running on the data folder {DataDir}", run.Errors);
            // Apart from the lock file the folder is still empty, so the refused copy created
            // neither a preference store nor logs.
            Assert.Equal([DataFolderLock.FileName], Directory.GetFileSystemEntries(DataDir).Select(Path.GetFileName));
        }

        // Leaving the using block has released the lock, so the same command now succeeds. The
        // lock file itself stays after the run, with no content.
        var after = Headless("--pref", "TotalScores=6000");
        Assert.Equal(0, after.ExitCode);
        Assert.Equal(6000, after.State.GetProperty("prefs").GetProperty("TotalScores").GetInt32());
        Assert.Equal("", File.ReadAllText(Path.Combine(DataDir, DataFolderLock.FileName)));
    }

    [Fact]
    public void Warnings_during_start_up_count_as_errors_in_the_state_dump()
    {
        Directory.CreateDirectory(ConfigDir);
        // An unknown setting name gives one warning and does not stop the start. The dump counts
        // it under warnings and under errors as well.
        File.WriteAllText(Path.Combine(ConfigDir, "settings.json"), """{ "noSuchSetting": 1 }""");

        var run = Headless();

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(1, run.State.GetProperty("errors").GetInt32());
        Assert.Equal(1, run.State.GetProperty("warnings").GetInt32());
    }

    [Fact]
    public void The_state_dump_tells_when_each_step_of_the_start_was_reached_in_order()
    {
        var run = Headless();

        var phases = run.State.GetProperty("startUpPhases").GetString()!.Split(", ").Select(p => p.Split(' ')).ToList();
        // Each entry is a step name followed by its time, and names may contain spaces. The last
        // word is therefore the time and the rest the name: "folder locked 12.5" gives "folder
        // locked" and 12.5.
        var names = phases.Select(p => string.Join(' ', p[..^1])).ToList();
        Assert.Equal(["runtime", "main", "options", "folder locked", "settings read", "settings declared", "prefs", "engine", "settings applied", "scene asked"], names);
        var times = phases.Select(p => double.Parse(p[^1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Sorting must change nothing, so times may repeat but not go back.
        Assert.Equal(times.Order(), times);
        Assert.True(times[0] >= 0);
    }

    [Fact]
    public void A_store_set_aside_at_start_is_counted_in_the_state_dump()
    {
        Directory.CreateDirectory(DataDir);
        // Plain text under the store's name is moved aside as prefs.db.broken-*, and the run goes
        // on with exit code 0 and one error counted.
        File.WriteAllText(Path.Combine(DataDir, "prefs.db"), "a note, not a database");

        var run = Headless();

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(1, run.State.GetProperty("errors").GetInt32());
        Assert.Single(Directory.GetFiles(DataDir, "prefs.db.broken-*"));
    }

    [Fact]
    public void A_store_that_cannot_be_opened_is_exit_1_with_the_reason_and_the_path_and_stays_as_it_is()
    {
        // A folder stands where the database file should be. Unlike a damaged file it is not set
        // aside: the run ends with 1, and the folder and its content remain.
        Directory.CreateDirectory(Path.Combine(DataDir, "prefs.db", "inside"));

        var run = Headless();

        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"The preference store {Path.Combine(DataDir, "prefs.db")} cannot be opened", run.Errors);
        Assert.DoesNotContain("   at ", run.Errors);
        Assert.True(Directory.Exists(Path.Combine(DataDir, "prefs.db", "inside")));
        Assert.Empty(Directory.GetFiles(DataDir, "prefs.db.broken-*"));
    }

    /// <summary>
    /// The opener is a shell script that needs Unix file modes. The attribute informs the platform
    /// analyzer; it does not skip the test.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_headless_run_never_starts_the_address_opener()
    {
        // An opener that leaves a mark when it is started.
        var opener = Path.Combine(_work, "opener.sh");
        var mark = Path.Combine(_work, "opened");
        File.WriteAllText(opener, $"#!/bin/sh\necho \"$1\" >> '{mark}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(ConfigDir);
        File.WriteAllText(Path.Combine(ConfigDir, "settings.json"), $$"""{ "urlOpener": "{{opener}}" }""");
        var script = Path.Combine(_work, "clicks.txt");
        // Five clicks, at 2, 4, 6, 8 and 10, well within the run of 20 frames.
        File.WriteAllText(script, string.Join('\n', Enumerable.Range(0, 5).Select(i => $"at {2 + i * 2} click \"Privacy policy\"")));

        var run = GameProcess.Run(_work, "--headless", "--frames", "20", "--scene", SceneNames.Consent, "--script", script,
            "--data-dir", DataDir, "--config-dir", ConfigDir, "--dump-state");

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(0, run.State.GetProperty("script").GetProperty("failedSteps").GetInt32());
        Assert.Equal(0, run.State.GetProperty("errors").GetInt32());
        Assert.False(File.Exists(mark));
        var log = File.ReadAllText(Path.Combine(DataDir, "logs", "dustline.log"));
        // Without these five lines the missing mark would prove little: they show that each click
        // got as far as the opener and was held back there.
        Assert.Equal(5, log.Split('\n').Count(l => l.Contains("is not opened with " + opener, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Finishing level 8 pays 900, so 1000 becomes 1900. Adding 900 to int.MaxValue - 100 would
    /// wrap to a negative balance in plain int arithmetic; it has to stop at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 100, int.MaxValue)] // the last level pays 900
    [InlineData(1000, 1900)]
    public void A_level_reward_on_a_full_balance_saturates(int stored, int expected)
    {
        var run = Headless("--scene", SceneNames.StoryMode, "--pref", $"TotalScores={stored}", "--pref", "Level=8");

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(expected, run.State.GetProperty("prefs").GetProperty("TotalScores").GetInt32());
    }

    [Fact]
    public void The_scene_list_is_the_build_list()
    {
        var run = GameProcess.Run(_work, "--list-scenes");

        Assert.Equal(0, run.ExitCode);
        // The expected lines are made from the build list in the test process: index, space, name,
        // in list order.
        var expected = Dustline.Game.Scenes.BuildList.Scenes.Select((s, i) => $"{i} {s.Name}");
        Assert.Equal(expected, run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Empty(Directory.GetFileSystemEntries(_work));
    }

    [Fact]
    public void A_name_given_on_the_command_line_is_not_written_to_the_log()
    {
        var run = Headless("--pref", "Name=Zoë Secretname");

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("Zoë Secretname", run.State.GetProperty("prefs").GetProperty("Name").GetString());
        var log = File.ReadAllText(Path.Combine(DataDir, "logs", "dustline.log"));
        // The log gives only the length: 3 letters, a space and 10 letters make 14. The ë counts
        // as one character, though it takes two bytes in UTF-8.
        Assert.Contains("Name = a string of 14 characters", log);
        // The state dump on standard output does carry the name, so only the log and the error
        // stream are searched.
        Assert.DoesNotContain("Secretname", log + run.Errors);
    }

    [Fact]
    public void A_write_test_file_left_by_a_kill_during_start_up_is_removed_at_the_next_start()
    {
        Directory.CreateDirectory(DataDir);
        var stray = Path.Combine(DataDir, ".write-test-999999");
        File.WriteAllBytes(stray, []);

        Assert.Equal(0, Headless().ExitCode);

        Assert.False(File.Exists(stray));
    }

    [Fact]
    public void The_state_dump_tells_what_the_run_costs_and_the_cache_is_kept_in_the_data_folder()
    {
        // Headless is not used here because this run needs a scene of its own choice and 30 frames
        // instead of 3.
        var run = GameProcess.Run(_work, "--headless", "--scene", "TrainingGround", "--frames", "30", "--data-dir", DataDir, "--config-dir", ConfigDir, "--dump-state");

        Assert.Equal(0, run.ExitCode);
        var state = run.State;
        // The limits are wide on purpose of being machine-independent: they show that a figure was
        // measured and is plausible, not that it is fast.
        Assert.InRange(state.GetProperty("loadMs").GetDouble(), 0.001, 60_000);
        Assert.True(state.GetProperty("allocatedBytesPerFrame").GetDouble() >= 0);
        Assert.True(state.GetProperty("gen0Collections").GetInt32() >= 0);
        Assert.InRange(state.GetProperty("peakResidentMb").GetDouble(), 1, 100_000);
        // No window, no first drawn frame of a window: the start-up time stays 0.
        Assert.Equal(0, state.GetProperty("startUpMs").GetDouble());
        // The scene's navigation data is cached below the run's own data folder, under the scene's
        // name.
        Assert.True(File.Exists(Path.Combine(DataDir, "cache", "nav", "TrainingGround.bin")));
    }
}
