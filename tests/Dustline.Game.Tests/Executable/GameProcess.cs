using System.Diagnostics;
using System.Text.Json;
using Dustline.PrefsWriter;

namespace Dustline.Game.Tests.Executable;

/// <summary>The game's executable, run as a process of its own the way a player or CI starts it.</summary>
internal sealed record GameRun(int ExitCode, string Output, string Errors)
{
    /// <summary>The state dump (the last line of standard output) of a run with <c>--dump-state</c>.</summary>
    public JsonElement State => JsonDocument.Parse(Output.TrimEnd().Split('\n')[^1]).RootElement;

    public string[] ErrorLines => Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
}

internal static class GameProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>Runs the executable the build copies beside the tests, through the same dotnet host, in <paramref name="workingDirectory"/>.</summary>
    public static GameRun Run(string workingDirectory, params string[] args)
    {
        var start = DotnetProcess.StartInfo(DotnetProcess.Beside("Dustline"), args);
        start.RedirectStandardError = true;
        start.WorkingDirectory = workingDirectory;
        // No display: a run that forgets --headless fails at once instead of opening a window.
        start.Environment.Remove("DISPLAY");

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not exit within {Limit.TotalSeconds} s: {string.Join(' ', args)}");
        }
        return new GameRun(process.ExitCode, output.Result, errors.Result);
    }
}
