using System.Diagnostics;

namespace Dustline.PrefsWriter;

/// <summary>Starts a program built beside the caller (a .dll) through the same dotnet host that runs the caller.</summary>
public static class DotnetProcess
{
    /// <summary>The start of <paramref name="dll"/> with <paramref name="args"/>, no shell, standard output read by the caller.</summary>
    public static ProcessStartInfo StartInfo(string dll, IEnumerable<string> args)
    {
        if (!File.Exists(dll)) throw new FileNotFoundException($"{dll} is missing: the project must reference the program", dll);
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
            host = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var start = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true };
        start.ArgumentList.Add(dll);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return start;
    }

    /// <summary>The .dll of <paramref name="name"/> in the caller's own folder.</summary>
    public static string Beside(string name) => Path.Combine(AppContext.BaseDirectory, name + ".dll");
}
