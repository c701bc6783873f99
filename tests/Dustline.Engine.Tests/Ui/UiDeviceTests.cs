namespace Dustline.Engine.Tests.Ui;

/// <summary>The UI reaches the window only through its device, so it lays out, measures and types the same headless and windowed.</summary>
public sealed class UiDeviceTests
{
    private static string EngineFolder(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Dustline.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "src", "Dustline.Engine", relative);
    }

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
}
