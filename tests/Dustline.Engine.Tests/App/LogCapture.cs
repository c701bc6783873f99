using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.App;

/// <summary>Collects the log lines written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public LogCapture()
    {
        Log.ToConsole = false;
        Log.LineWritten += OnLine;
    }

    public IEnumerable<string> Warnings => Of(LogLevel.Warning);

    public IEnumerable<string> Errors => Of(LogLevel.Error);

    public IEnumerable<string> All => _lines.Select(l => l.Message);

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        Log.ToConsole = true;
    }

    private IEnumerable<string> Of(LogLevel level) => _lines.Where(l => l.Level == level).Select(l => l.Message);

    private void OnLine(LogLevel level, string message) => _lines.Add((level, message));
}
