using System.ComponentModel;
using System.Diagnostics;
using Dustline.Engine.App;
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.App;

public sealed class OpenUrlTests : IDisposable
{
    private readonly RecordingLauncher _launcher = new();
    private readonly LogCapture _log = new();

    public OpenUrlTests() => Application.Launcher = _launcher;

    public static TheoryData<string> Allowed => new()
    {
        "https://example.com/privacy-policy.html",
        "http://example.com",
        "HTTPS://Example.COM/Path",
        "https://play.google.com/store/apps/details?id=com.example.dustline",
        "https://play.google.com/store/apps/dev?id=5700313618786177705",
        "https://example.com/a%20b?q=x&y=1#top",
        "https://example.com:8443/x;y=1",
        "market://details?id=com.example.dustline",
        "market://search?q=pub:Example%20Games",
        "market://dev?id=5700313618786177705",
    };

    public static TheoryData<string?, string> Refused => new()
    {
        { null, "empty" },
        { "", "empty" },
        { "javascript:alert(1)", "scheme" },
        { "JavaScript://example.com/%0aalert(1)", "scheme" },
        { "file:///etc/passwd", "scheme" },
        { "file://localhost/home", "scheme" },
        { "data:text/html,hello", "scheme" },
        { "ftp://example.com/file", "scheme" },
        { "intent://details?id=x", "scheme" },
        { "market://launch?id=com.example", "store link" },
        { "http://x; rm -rf /", "character" },
        { "https://example.com/a b", "character" },
        { " https://example.com", "character" },
        { "https://example.com/\"onclick", "character" },
        { "https://example.com/'x'", "character" },
        { "https://example.com/`id`", "character" },
        { "https://example.com/$(id)\n", "character" },
        { "https://example.com/\\..\\x", "character" },
        { "https://exämple.com/", "character" },
        { "https://example.com/%zz", "escape" },
        { "https://example.com/%4", "escape" },
        { "https://user:secret@example.com/", "user name" },
        { "https:///no-host", "host" },
        { "example.com", "scheme" },
        { "-h", "scheme" },
        { "https:example.com", "scheme" },
    };

    [Theory]
    [MemberData(nameof(Allowed))]
    public void Allowed_addresses_go_to_the_opener_as_one_argument_without_a_shell(string url)
    {
        Assert.True(Application.OpenUrl(url));

        var start = Assert.Single(_launcher.Started);
        Assert.False(start.UseShellExecute);
        Assert.Equal(OperatingSystem.IsLinux() ? "xdg-open" : start.FileName, start.FileName);
        Assert.Equal([url], start.ArgumentList);
        Assert.Equal("", start.Arguments);
        Assert.Empty(_log.Warnings);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Other_addresses_are_refused_with_a_log_line(string? url, string reason)
    {
        Assert.False(Application.OpenUrl(url!));

        Assert.Empty(_launcher.Started);
        var warning = Assert.Single(_log.Warnings);
        Assert.StartsWith("Refused to open", warning);
        Assert.Contains(reason, warning);
        Assert.DoesNotContain('\n', warning);
    }

    [Fact]
    public void Very_long_addresses_are_refused()
    {
        Assert.False(Application.OpenUrl("https://example.com/" + new string('a', UrlPolicy.MaxLength)));
        Assert.Empty(_launcher.Started);
    }

    [Fact]
    public void A_missing_opener_is_a_warning_not_a_crash()
    {
        Application.UseSystemLauncher();
        Settings.Override("urlOpener", "/nonexistent/dustline-opener");

        Assert.False(Application.OpenUrl("https://example.com/"));

        var warning = Assert.Single(_log.Warnings);
        Assert.Contains("/nonexistent/dustline-opener", warning);
        Assert.Contains("urlOpener", warning);
    }

    [Fact]
    public void The_opener_setting_picks_the_program()
    {
        Settings.Override("urlOpener", "firefox");

        Assert.True(Application.OpenUrl("https://example.com/"));

        Assert.Equal("firefox", Assert.Single(_launcher.Started).FileName);
    }

    [Fact]
    public void Without_a_window_no_program_is_started_and_the_address_is_logged()
    {
        Application.ResetServices();
        // Would fail the test if anything were started: the opener does not exist.
        Settings.Override("urlOpener", "/nonexistent/dustline-opener");

        using var host = new Dustline.Engine.Hosting.HeadlessHost([]);
        Assert.True(Application.OpenUrl("https://example.com/privacy"));

        Assert.IsType<NoProgramLauncher>(Application.Launcher);
        Assert.Empty(_log.Warnings);
        Assert.Contains(_log.All, l => l.Contains("https://example.com/privacy is not opened", StringComparison.Ordinal));
        Assert.False(Application.Launcher.StartsPrograms);
    }

    [Fact]
    public void The_desktop_build_takes_the_phone_path()
    {
        Assert.True(Application.IsMobilePlatform);
        Assert.False(Application.IsEditor);
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Settings.ResetToDefaults(); // the opener some tests set
        _log.Dispose();
    }

    private sealed class RecordingLauncher : IProcessLauncher
    {
        public List<ProcessStartInfo> Started { get; } = [];

        public void Start(ProcessStartInfo start)
        {
            if (start.FileName.StartsWith("/nonexistent", StringComparison.Ordinal))
                throw new Win32Exception(2, "No such file or directory");
            Started.Add(start);
        }
    }
}
