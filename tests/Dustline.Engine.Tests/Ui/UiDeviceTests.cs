/*
 * Checks that the UI depends on its device alone, once by scanning the UI sources for raylib names
 * and once by running a canvas against a fake window. The second test switches between the window
 * and headless through the static UiScreen, then shuts the engine down to see the device released.
 * Because that state is static, Dispose puts it back after each test.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Ui;

namespace Dustline.Engine.Tests.Ui;

/// <summary>The UI reaches the window only through its device, so it lays out, measures and types the same headless and windowed.</summary>
public sealed class UiDeviceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this holds the flag as it stood before the
    /// test body changed it.
    /// </summary>
    private readonly bool _forceHeadless = UiScreen.ForceHeadless;

    public void Dispose()
    {
        UiScreen.Device = UiScreen.Headless;
        UiScreen.ForceHeadless = _forceHeadless;
        EngineLoop.Reset();
    }

    /// <summary>A window as the UI sees it, without raylib: its size, its clipboard and the lists it was given.</summary>
    private sealed class FakeWindow : IUiDevice
    {
        public readonly List<int> Drawn = [];
        public int Releases;

        public bool WindowReady => true;
        public int Width => 1920;
        public int Height => 1080;
        public string ClipboardText => "from the window";
        /// <summary>
        /// Keeps the count at the moment of the call, so the assertions do not depend on what later
        /// happens to the list.
        /// </summary>
        public void Draw(UiDrawList list) => Drawn.Add(list.Count);
        public void Release() => Releases++;
    }

    /// <summary>
    /// Climbs from the test binaries to the folder that holds Dustline.slnx. If no parent has it,
    /// dir ends as null and the assertion fails.
    /// </summary>
    private static string EngineFolder(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Dustline.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "src", "Dustline.Engine", relative);
    }

    /// <summary>
    /// Plain text search, case-sensitive, so even a source comment that mentions either name fails
    /// the test. The failure message lists file, line and text of each hit.
    /// </summary>
    [Fact]
    public void No_ui_source_calls_raylib()
    {
        var calls = Directory.EnumerateFiles(EngineFolder("Ui"), "*.cs", SearchOption.AllDirectories)
            .SelectMany(file => File.ReadLines(file).Select((line, i) => (file, line, i)))
            .Where(l => l.line.Contains("Raylib", StringComparison.Ordinal) || l.line.Contains("Rlgl", StringComparison.Ordinal))
            .Select(l => $"{Path.GetFileName(l.file)}:{l.i + 1}: {l.line.Trim()}")
            .ToList();
        Assert.True(calls.Count == 0, string.Join("\n", calls));
    }

    [Fact]
    public void A_window_device_gives_the_size_the_clipboard_and_the_drawing_and_forced_headless_takes_them_back()
    {
        EngineLoop.Reset();
        var ui = new UiSystem();
        EngineLoop.AddSystem(ui);
        var panel = new SceneObject("Panel", new SceneObject("Canvas").AddComponent<Canvas>().Transform);
        panel.AddComponent<RectLayout>().Stretch();
        panel.AddComponent<Image>();
        var window = new FakeWindow();
        UiScreen.Device = window;
        UiScreen.ForceHeadless = false;

        EngineLoop.Frame(1f / 60f);
        // Frame alone does not draw: the single entry in Drawn comes from this call.
        ui.DrawCanvases();
        Assert.Equal((1920, 1080), (UiScreen.Width, UiScreen.Height));
        // 1920 / 1280 and 1080 / 720 both give 1.5.
        Assert.Equal(1.5f, UiScreen.Scale, 3);
        Assert.Equal("from the window", UiScreen.ClipboardText);
        Assert.Single(window.Drawn);
        Assert.True(window.Drawn[0] > 0, "the canvas drew nothing");

        // The window stays assigned as the device; the flag alone must win, so Drawn still has one
        // entry after another draw.
        UiScreen.ForceHeadless = true;
        EngineLoop.Frame(1f / 60f);
        ui.DrawCanvases();
        Assert.Equal((UiScreen.HeadlessWidth, UiScreen.HeadlessHeight), (UiScreen.Width, UiScreen.Height));
        Assert.Equal(UiScreen.Headless.ClipboardText, UiScreen.ClipboardText);
        Assert.Single(window.Drawn);

        // Shutting the UI down frees what the device drew with.
        EngineLoop.Reset();
        Assert.Equal(1, window.Releases);
    }
}
