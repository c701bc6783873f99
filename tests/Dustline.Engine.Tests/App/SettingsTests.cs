using System.Text.Json;
using Dustline.Engine.App;

namespace Dustline.Engine.Tests.App;

/// <summary>Settings declared the way a subsystem declares its own.</summary>
public static class TestSettings
{
    public static readonly Setting<string> PageUrl = Settings.Define("test.pageUrl", "https://example.com/page", "Address of a page.");
    public static readonly Setting<bool> DeveloperMode = Settings.Define("test.developerMode", false, "Developer shortcuts.");
    public static readonly Setting<int> Lives = Settings.Define("test.lives", 3, "Lives at the start.", isValid: v => v is >= 1 and <= 9);
    public static readonly Setting<float> Sensitivity = Settings.Define("test.sensitivity", 1.5f, "Mouse sensitivity.", isValid: v => v > 0);
    public static readonly Setting<string[]> Codes = Settings.Define("test.codes", new[] { "alpha", "beta" }, "Developer codes.", secret: true);
    public static readonly Setting<string> AppKey = Settings.Define("test.appKey", "", "The ad network's app key.", secret: true);
}

public sealed class SettingsTests : IDisposable
{
    private const string SecretValue = "k3y-9f8e7d6c5b4a";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dustline-settings-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();

    public SettingsTests() => Directory.CreateDirectory(_dir);

    private string FilePath => Path.Combine(_dir, Settings.FileName);

    [Fact]
    public void A_missing_file_means_every_default_and_no_warning()
    {
        Settings.Load(_dir);

        Assert.Equal("https://example.com/page", TestSettings.PageUrl.Value);
        Assert.False(TestSettings.DeveloperMode.Value);
        Assert.Equal(3, TestSettings.Lives.Value);
        Assert.Equal(1.5f, TestSettings.Sensitivity.Value);
        Assert.Equal(["alpha", "beta"], TestSettings.Codes.Value);
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void What_is_read_is_in_force_when_the_early_settings_are_asked_for_and_unknown_keys_are_still_told()
    {
        File.WriteAllText(FilePath, """{ "test.lives": 5, "test.pageUrl": "https://example.com/other", "test.livez": 2 }""");
        var seen = (Lives: 0, Url: "", Warnings: -1);

        Settings.Load(_dir, () => seen = (TestSettings.Lives.Value, TestSettings.PageUrl.Value, _log.Warnings.Count()));

        Assert.Equal((5, "https://example.com/other", 0), seen);
        Assert.Contains("test.livez", Assert.Single(_log.Warnings));
        Assert.Equal(5, TestSettings.Lives.Value);
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_is_read_normally()
    {
        File.WriteAllText(FilePath, """{ "test.lives": 5 }""", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.Equal(0xEF, File.ReadAllBytes(FilePath)[0]);

        Settings.Load(_dir);

        Assert.Equal(5, TestSettings.Lives.Value);
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void A_settings_file_that_is_a_folder_is_reported_as_such()
    {
        Directory.CreateDirectory(FilePath);

        Settings.Load(_dir);

        Assert.Contains("is a folder", Assert.Single(_log.Warnings));
        Assert.Equal(3, TestSettings.Lives.Value);
    }

    [Fact]
    public void A_settings_file_that_never_ends_is_not_read()
    {
        // A link to a device that gives zeros for ever: reading it whole would never return.
        File.CreateSymbolicLink(FilePath, "/dev/zero");

        Settings.Load(_dir);

        Assert.Contains("larger than", Assert.Single(_log.Warnings));
        Assert.Equal(3, TestSettings.Lives.Value);
    }

    [Fact]
    public void Good_values_in_the_file_replace_the_defaults()
    {
        File.WriteAllText(FilePath, """
            {
              // comments and trailing commas are fine
              "test.pageUrl": "https://example.org/other",
              "test.developerMode": true,
              "test.lives": 5,
              "test.sensitivity": 0.25,
              "test.codes": ["gamma"],
              "test.appKey": "k3y-9f8e7d6c5b4a",
            }
            """);

        Settings.Load(_dir);

        Assert.Equal("https://example.org/other", TestSettings.PageUrl.Value);
        Assert.True(TestSettings.DeveloperMode.Value);
        Assert.Equal(5, TestSettings.Lives.Value);
        Assert.Equal(0.25f, TestSettings.Sensitivity.Value);
        Assert.Equal(["gamma"], TestSettings.Codes.Value);
        Assert.Equal(SecretValue, TestSettings.AppKey.Value);
        Assert.Empty(_log.Warnings);
    }

    [Theory]
    [InlineData("test.pageUrl", "42")]
    [InlineData("test.pageUrl", "null")]
    [InlineData("test.developerMode", "\"yes\"")]
    [InlineData("test.developerMode", "1")]
    [InlineData("test.lives", "2.5")]
    [InlineData("test.lives", "\"3\"")]
    [InlineData("test.lives", "99999999999")]
    [InlineData("test.lives", "0")]
    [InlineData("test.sensitivity", "-1")]
    [InlineData("test.sensitivity", "1e300")]
    [InlineData("test.sensitivity", "[1]")]
    [InlineData("test.codes", "\"alpha\"")]
    [InlineData("test.codes", "[\"a\", 1]")]
    public void An_invalid_value_is_reported_once_naming_key_and_file_and_the_default_is_used(string key, string json)
    {
        File.WriteAllText(FilePath, $"{{ \"{key}\": {json} }}");

        Settings.Load(_dir);

        var setting = Settings.All.Single(s => s.Key == key);
        Assert.Equal(setting.DisplayDefault, setting.DisplayValue);
        var warning = Assert.Single(_log.Warnings);
        Assert.Contains($"\"{key}\"", warning);
        Assert.Contains(FilePath, warning);
        _ = TestSettings.Lives.Value;
        Assert.Single(_log.Warnings);
    }

    [Fact]
    public void Unknown_keys_are_reported_and_known_ones_still_read()
    {
        File.WriteAllText(FilePath, """{ "test.pageURL": "https://typo.example", "test.lives": 4 }""");

        Settings.Load(_dir);

        Assert.Equal(4, TestSettings.Lives.Value);
        var warning = Assert.Single(_log.Warnings);
        Assert.Contains("unknown setting \"test.pageURL\"", warning);
    }

    [Theory]
    [InlineData("{ \"test.lives\": 4, ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_corrupt_file_is_reported_defaults_are_used_and_the_file_is_left_alone(string text)
    {
        File.WriteAllText(FilePath, text);
        Settings.Override("test.lives", 7);

        Settings.Load(_dir);

        Assert.Equal(3, TestSettings.Lives.Value);
        Assert.Contains(FilePath, Assert.Single(_log.Warnings));
        Assert.Equal(text, File.ReadAllText(FilePath));
    }

    [Fact]
    public void Secrets_never_appear_in_logs_or_dumps()
    {
        File.WriteAllText(FilePath, $$"""{ "test.appKey": "{{SecretValue}}", "test.codes": ["{{SecretValue}}"] }""");
        Settings.Load(_dir);
        Assert.Equal(SecretValue, TestSettings.AppKey.Value);

        var dump = string.Join("\n", Settings.Dump());
        Assert.Contains("test.appKey = (set, hidden)", dump);
        Assert.Contains("test.codes = (set, hidden)", dump);
        Assert.Contains("test.pageUrl = \"https://example.com/page\"", dump);
        Assert.DoesNotContain(SecretValue, dump);
        Assert.Equal("test.appKey = (set, hidden)", TestSettings.AppKey.ToString());

        // A bad secret may be most of the secret: the warning tells only its kind.
        File.WriteAllText(FilePath, $$"""{ "test.appKey": ["{{SecretValue}}"] }""");
        Settings.Load(_dir);
        Assert.Contains("test.appKey", Assert.Single(_log.Warnings));
        Assert.DoesNotContain(_log.All, line => line.Contains(SecretValue, StringComparison.Ordinal));
        Assert.Equal("test.appKey = (empty)", TestSettings.AppKey.ToString());
    }

    [Fact]
    public void The_defaults_file_holds_every_setting_and_reads_back_without_a_warning()
    {
        var path = Path.Combine(_dir, "sub", "defaults.json");
        Settings.Override("test.lives", 8);

        Settings.WriteDefaults(path);

        var text = File.ReadAllText(path);
        Assert.Contains("Lives at the start.", text);
        using (var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }))
        {
            var keys = document.RootElement.EnumerateObject().Select(p => p.Name).ToList();
            Assert.Equal(Settings.All.Select(s => s.Key), keys);
            Assert.Contains("urlOpener", keys);
            Assert.Equal(3, document.RootElement.GetProperty("test.lives").GetInt32());
            Assert.Equal(1.5, document.RootElement.GetProperty("test.sensitivity").GetDouble());
        }

        File.Move(path, FilePath);
        Settings.Load(Path.Combine(_dir));
        Assert.Empty(_log.Warnings);
        Assert.Equal(3, TestSettings.Lives.Value);
    }

    [Fact]
    public void Override_checks_the_key_the_type_and_the_range()
    {
        Settings.Override("test.lives", 9);
        Assert.Equal(9, TestSettings.Lives.Value);

        Assert.Throws<KeyNotFoundException>(() => Settings.Override("test.nope", 1));
        Assert.Throws<ArgumentException>(() => Settings.Override("test.lives", "9"));
        Assert.Throws<ArgumentException>(() => Settings.Override("test.lives", 10));
        Assert.Equal(9, TestSettings.Lives.Value);
    }

    [Fact]
    public void A_key_declared_twice_is_a_programming_error()
    {
        _ = TestSettings.Lives;
        Assert.Throws<InvalidOperationException>(() => Settings.Define("test.lives", 1, "again"));
    }

    [Fact]
    public void Saving_writes_the_changed_values_keeps_unknown_keys_and_reads_back_the_same()
    {
        File.WriteAllText(FilePath, """{ "test.lives": 5, "newer.build.key": { "kept": [1, 2] } }""");
        Settings.Load(_dir);
        Settings.Override("test.developerMode", true);
        Settings.Override("test.codes", new[] { "gamma" });
        Settings.Override("test.lives", 3); // back to the default: no longer in the file

        Assert.True(Settings.Save());

        using (var saved = JsonDocument.Parse(File.ReadAllText(FilePath)))
        {
            var root = saved.RootElement;
            Assert.True(root.GetProperty("test.developerMode").GetBoolean());
            Assert.False(root.TryGetProperty("test.lives", out _));
            Assert.False(root.TryGetProperty("test.pageUrl", out _));
            Assert.Equal([1, 2], root.GetProperty("newer.build.key").GetProperty("kept").EnumerateArray().Select(e => e.GetInt32()));
        }
        Assert.False(File.Exists(FilePath + ".new"));

        Settings.Load(_dir);
        Assert.True(TestSettings.DeveloperMode.Value);
        Assert.Equal(["gamma"], TestSettings.Codes.Value);
        Assert.Equal(3, TestSettings.Lives.Value);
        Assert.DoesNotContain(_log.Warnings, w => w.Contains("newer.build.key", StringComparison.Ordinal) && w.Contains("cannot", StringComparison.Ordinal));
    }

    [Fact]
    public void Saving_without_a_loaded_file_writes_nothing()
    {
        Settings.ResetToDefaults();
        Settings.Override("test.lives", 7);

        Assert.True(Settings.Save());
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_a_warning_and_the_values_stay()
    {
        Settings.Load(_dir);
        Directory.CreateDirectory(FilePath); // a folder where the file goes
        Settings.Override("test.lives", 8);

        Assert.False(Settings.Save());

        Assert.Equal(8, TestSettings.Lives.Value);
        Assert.Contains(_log.Warnings, w => w.Contains("cannot be written", StringComparison.Ordinal));
        Assert.False(File.Exists(FilePath + ".new"));
    }

    public void Dispose()
    {
        Settings.ResetToDefaults();
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
