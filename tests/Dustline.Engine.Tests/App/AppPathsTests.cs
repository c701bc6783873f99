using Dustline.Engine.App;

namespace Dustline.Engine.Tests.App;

public sealed class AppPathsTests : IDisposable
{
    public static TheoryData<string?, string?, string, string> Cases => new()
    {
        { null, null, "/home/ann/.local/share/dustline", "/home/ann/.config/dustline" },
        { "", "", "/home/ann/.local/share/dustline", "/home/ann/.config/dustline" },
        { "/data", "/etc/xdg-ann", "/data/dustline", "/etc/xdg-ann/dustline" },
        // The convention says a relative value is invalid and must be ignored.
        { "relative/data", "./cfg", "/home/ann/.local/share/dustline", "/home/ann/.config/dustline" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Default_folders_follow_the_desktop_convention(string? dataHome, string? configHome, string data, string config)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/ann", ["XDG_DATA_HOME"] = dataHome, ["XDG_CONFIG_HOME"] = configHome };
        string? Lookup(string name) => env.GetValueOrDefault(name);

        Assert.Equal(data, AppPaths.DefaultDataDir(Lookup));
        Assert.Equal(config, AppPaths.DefaultConfigDir(Lookup));
    }

    [Fact]
    public void Configured_folders_replace_the_defaults_and_the_log_lives_in_the_data_folder()
    {
        var defaultData = AppPaths.DataDir;
        AppPaths.Configure("/tmp/d", null);

        Assert.Equal("/tmp/d", AppPaths.DataDir);
        Assert.Equal(AppPaths.DefaultConfigDir(Environment.GetEnvironmentVariable), AppPaths.ConfigDir);
        Assert.Equal("/tmp/d/logs/dustline.log", AppPaths.LogFile);

        AppPaths.Configure("rel", "/tmp/c");
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "rel"), AppPaths.DataDir);
        Assert.Equal("/tmp/c", AppPaths.ConfigDir);

        AppPaths.Reset();
        Assert.Equal(defaultData, AppPaths.DataDir);
    }

    public void Dispose() => AppPaths.Reset();
}
