/*
 * Checks the analytics sink, the file that both AnalyticsSdk and CustomEventService write to, one
 * JSON object per line. A test sets up the sink through UseAnalytics or AnalyticsSink.Configure,
 * initialises the SDK, sends events, then reads the files back or counts log lines. A send returns
 * true when the event was written and false when it was dropped. Trouble is logged once rather
 * than for each lost event, so many tests assert an exact count of log lines.
 */
using System.Text.Json;
using Dustline.Engine.Core;
using Dustline.Game.Tests.Ads;
using Dustline.Kits.Analytics;

namespace Dustline.Game.Tests.Kits;

public sealed class AnalyticsSinkTests : AdsFixture
{
    [Fact]
    public void Events_are_json_lines_with_the_clock_time()
    {
        Clock.Set(new DateTime(2026, 12, 23, 9, 14, 5, 120));
        var sink = UseAnalytics();
        Assert.True(AnalyticsSdk.NewDesignEvent("UI: Menu: Main Scene: Opens"));
        // The values cover what JSON has to keep apart: text with quotes and a line break, a
        // number, a boolean and null.
        Assert.True(CustomEventService.CustomEvent("RewardedAd", new Dictionary<string, object?>
        {
            ["MainMenu"] = "Get \"Coins\"\n",
            ["count"] = 3,
            ["ok"] = true,
            ["none"] = null,
        }));

        var lines = File.ReadAllLines(sink.FilePath);
        // Two lines for two events also proves that the line break inside the value was escaped;
        // written raw, it would split the record.
        Assert.Equal(2, lines.Length);
        var design = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("2026-12-23T09:14:05.120", design.GetProperty("time").GetString());
        Assert.Equal("design", design.GetProperty("type").GetString());
        Assert.Equal("UI: Menu: Main Scene: Opens", design.GetProperty("event").GetString());
        var custom = JsonDocument.Parse(lines[1]).RootElement;
        Assert.Equal("custom", custom.GetProperty("type").GetString());
        var values = custom.GetProperty("values");
        Assert.Equal("Get \"Coins\"\n", values.GetProperty("MainMenu").GetString());
        Assert.Equal(3, values.GetProperty("count").GetInt32());
        Assert.True(values.GetProperty("ok").GetBoolean());
        Assert.Equal(JsonValueKind.Null, values.GetProperty("none").ValueKind);
    }

    [Fact]
    public void Design_events_before_initialisation_are_dropped_and_said_once()
    {
        var sink = UseAnalytics(initialise: false);
        Assert.False(AnalyticsSdk.NewDesignEvent("a"));
        Assert.False(AnalyticsSdk.NewDesignEvent("b"));
        AnalyticsSdk.Initialize();
        Assert.True(AnalyticsSdk.NewDesignEvent("c"));

        // Events refused before Initialize are not kept and replayed later, so "c" stands alone.
        Assert.Equal(["c"], AnalyticsEventsWritten(sink));
        Assert.Equal(1, LogCount(LogLevel.Warning, "not initialised"));
    }

    [Fact]
    public void Without_a_data_folder_events_are_dropped_and_said_once()
    {
        // The SDK is initialised but no sink is configured, which leaves the missing folder as the
        // cause of the drops. One warning covers both services.
        AnalyticsSdk.Initialize();
        Assert.False(AnalyticsSdk.NewDesignEvent("a"));
        Assert.False(CustomEventService.CustomEvent("b"));
        Assert.Equal(1, LogCount(LogLevel.Warning, "no data folder"));
    }

    [Fact]
    public void The_file_is_rotated_at_the_size_cap_keeping_one_previous_file()
    {
        // A line holds at least a 38-character id and a 23-character time, so 40 events need more
        // than 2,400 bytes and the 400-byte cap forces several rotations.
        const long cap = 400;
        var sink = AnalyticsSink.Configure(TempFolder, cap);
        AnalyticsSdk.Initialize();
        var written = new List<string>();
        for (var i = 0; i < 40; i++)
        {
            var id = $"UI: Scene: Panel: Button{i:D2}_ButtonClick";
            Assert.True(AnalyticsSdk.NewDesignEvent(id));
            written.Add(id);
            // Checked after each write, so the sink has to rotate before the write that would pass
            // the cap, not after it.
            Assert.True(new FileInfo(sink.FilePath).Length <= cap);
        }

        Assert.True(File.Exists(sink.PreviousFilePath));
        // Exactly two files remain after several rotations, so each rotation replaces the previous
        // file instead of adding another.
        Assert.Equal([AnalyticsSink.FileName, AnalyticsSink.PreviousFileName], Directory.GetFiles(TempFolder).Select(Path.GetFileName).Order());
        var previous = File.ReadAllLines(sink.PreviousFilePath).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!);
        var current = AnalyticsEventsWritten(sink);
        // The two files hold the newest events, in order, with nothing lost between them.
        var kept = previous.Concat(current).ToList();
        Assert.Equal(written.TakeLast(kept.Count), kept);
        Assert.True(new FileInfo(sink.PreviousFilePath).Length <= cap);
    }

    [Fact]
    public void An_unwritable_folder_drops_events_says_so_once_and_does_not_throw()
    {
        // A plain file where the folder should be cannot be written, whoever runs the test.
        var blocker = Path.Combine(TempFolder, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var sink = AnalyticsSink.Configure(Path.Combine(blocker, "data"));
        AnalyticsSdk.Initialize();

        Assert.False(AnalyticsSdk.NewDesignEvent("a"));
        Assert.False(CustomEventService.CustomEvent("b", new Dictionary<string, object?> { ["k"] = "v" }));
        // Drops from the SDK and from the custom event service go into the same count.
        Assert.Equal(2, sink.DroppedCount);
        Assert.Equal(0, sink.WrittenCount);
        Assert.Equal(1, LogCount(LogLevel.Warning, "cannot write"));
    }

    [Fact]
    public void A_full_disk_drops_events_and_the_loss_is_reported_once_space_returns()
    {
        var sink = AnalyticsSink.Configure(TempFolder);
        AnalyticsSdk.Initialize();
        // The events file leads to the device that is always full: every write fails with "no space".
        File.CreateSymbolicLink(sink.FilePath, "/dev/full");

        Assert.False(AnalyticsSdk.NewDesignEvent("lost 1"));
        Assert.False(AnalyticsSdk.NewDesignEvent("lost 2"));
        // While writes still fail, the number of lost events is not reported yet.
        Assert.Equal(0, LogCount(LogLevel.Info, "2 events"));
        // This removes the link, not the device, so the next write creates an ordinary file at the
        // same path.
        File.Delete(sink.FilePath); // space returns
        Assert.True(AnalyticsSdk.NewDesignEvent("kept"));
        // The first success reports the loss; this second one shows that the report is not
        // repeated.
        Assert.True(AnalyticsSdk.NewDesignEvent("kept too"));

        Assert.Equal(["kept", "kept too"], AnalyticsEventsWritten(sink));
        // The total survives the report: DroppedCount stays at 2 although the loss has been
        // announced.
        Assert.Equal(2, sink.DroppedCount);
        Assert.Equal(1, LogCount(LogLevel.Warning, "cannot write"));
        Assert.Equal(1, LogCount(LogLevel.Info, "2 events could not be written"));
        // The loss was already reported when writing recovered, so there is nothing left to
        // announce here.
        sink.ReportDropped();
        Assert.Equal(0, LogCount(LogLevel.Warning, "Analytics dropped"));
    }

    [Fact]
    public void Events_still_dropped_at_exit_are_reported_then()
    {
        var sink = AnalyticsSink.Configure(TempFolder);
        AnalyticsSdk.Initialize();
        File.CreateSymbolicLink(sink.FilePath, "/dev/full");
        Assert.False(AnalyticsSdk.NewDesignEvent("lost"));

        // Called twice to show that the first call settles the report and the second adds no line.
        sink.ReportDropped();
        sink.ReportDropped();

        Assert.Equal(1, LogCount(LogLevel.Warning, "Analytics dropped 1 event"));
    }
}
