/*
 * Checks the default key layout and how a settings file changes it. Each test gets its own
 * temporary folder, which holds the settings file when one is needed, and Dispose resets the
 * static settings before it deletes the folder.
 */
using Dustline.Engine.App;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Tests.FirstPerson;

public sealed class ControlSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dustline-controls-" + Guid.NewGuid().ToString("N"));

    public ControlSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        Settings.ResetToDefaults();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void The_defaults_are_the_desktop_layout()
    {
        Assert.Equal(["W", "Up"], ControlSettings.Keys("forward"));
        Assert.Contains("Mouse0", ControlSettings.Keys("fire"));
        Assert.Contains("T", ControlSettings.Keys("camera"));
        Assert.Equal(["7"], ControlSettings.Keys("weapon7"));
        // An unknown action gives an empty list and does not throw.
        Assert.Empty(ControlSettings.Keys("no such action"));
        Assert.Equal(1f, ControlSettings.LookSensitivity.Value);
        Assert.False(ControlSettings.OnScreenControls.Value); // a desktop has a keyboard and a mouse
    }

    [Fact]
    public void The_settings_file_rebinds_keys_and_a_bad_value_keeps_the_default()
    {
        // The text also has a comment and a trailing comma, which strict JSON forbids, so the
        // loader must accept both.
        File.WriteAllText(Path.Combine(_dir, Settings.FileName), """
            {
              // left-handed layout
              "controls.forward": ["I"],
              "controls.invertLook": true,
              "controls.lookSensitivity": 250,
              "controls.onScreenControls": false,
            }
            """);
        Settings.Load(_dir);
        // The list in the file replaces the default one whole, so Up is gone along with W.
        Assert.Equal(["I"], ControlSettings.Keys("forward"));
        Assert.True(ControlSettings.InvertLook.Value);
        Assert.False(ControlSettings.OnScreenControls.Value);
        // The 250 is dropped in favour of the default 1, not clamped to a limit.
        Assert.Equal(1f, ControlSettings.LookSensitivity.Value);
    }
}
