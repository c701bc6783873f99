using System.CommandLine;
using System.Globalization;

namespace Dustline;

/// <summary>The options of a run, read from the command line.</summary>
internal sealed class RunOptions
{
    public string? Scene { get; init; }
    public string? DataDir { get; init; }
    public string? ConfigDir { get; init; }
    public bool Fullscreen { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Whether --width or --height was given (otherwise the window takes the settings' mode and size).</summary>
    public bool SizeGiven { get; init; }
    public int? Seed { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public float? FixedDt { get; init; }
    public IReadOnlyList<(string Key, object Value)> Prefs { get; init; } = [];
    public string? Script { get; init; }
    public string? Screenshot { get; init; }
    public int? ScreenshotAt { get; init; }
    public bool DumpState { get; init; }
    public string? WriteSettings { get; init; }
    public bool ListScenes { get; init; }
}

/// <summary>Parses the command line into <see cref="RunOptions"/>.</summary>
internal static class CommandLine
{
    private static readonly Option<string?> Scene = new("--scene") { Description = "Start in this scene (a name or a build index) instead of build index 0" };
    private static readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for the saved state, the log and analytics (default $XDG_DATA_HOME/dustline)" };
    private static readonly Option<string?> ConfigDir = new("--config-dir") { Description = "Folder of settings.json (default $XDG_CONFIG_HOME/dustline)" };
    private static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start in full screen" };
    private static readonly Option<int> Width = new("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 1280 };
    private static readonly Option<int> Height = new("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 720 };
    private static readonly Option<int?> Seed = new("--seed") { Description = "Seed of the random source (a run with the same seed and input plays out the same)" };
    private static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window (no drawing, no sound)" };
    private static readonly Option<int?> Frames = new("--frames") { Description = "Quit after N frames" };
    private static readonly Option<float?> FixedDt = new("--fixed-dt") { Description = "Every frame takes exactly this many seconds of game time" };
    private static readonly Option<string[]> Pref = new("--pref")
    {
        Description = "KEY=VALUE: write a saved value before the first scene starts (int, float or string by its form; quote a string as \"...\"). Repeatable",
        Arity = ArgumentArity.ZeroOrMore,
    };
    private static readonly Option<string?> Script = new("--script") { Description = "Play an input script (see README)" };
    private static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save a PNG screenshot to FILE at exit (or at --screenshot-at)" };
    private static readonly Option<int?> ScreenshotAt = new("--screenshot-at") { Description = "Take the --screenshot at frame N instead of at exit" };
    private static readonly Option<string?> WriteSettings = new("--write-settings") { Description = "Write every setting with its default and description to FILE (a settings.json to edit), then exit" };
    private static readonly Option<bool> DumpState = new("--dump-state") { Description = "Print one JSON object with the game's state as the last line of standard output at exit" };
    private static readonly Option<bool> ListScenes = new("--list-scenes") { Description = "Print the scenes of the build list, one \"INDEX NAME\" a line, then exit" };

    private static RootCommand Build() =>
        new("Dustline: a desert first-person shooter and a motorbike ride")
        {
            Scene, DataDir, ConfigDir, Fullscreen, Width, Height, Seed, Headless, Frames, FixedDt, Pref, Script, Screenshot,
            ScreenshotAt, DumpState, WriteSettings, ListScenes,
        };

    /// <summary>
    /// Parses the arguments and runs the game with them; on a bad option writes one line to standard
    /// error and returns 2. Help and version are printed by the parser.
    /// </summary>
    public static int Run(string[] args, Func<RunOptions, int> run)
    {
        var result = Build().Parse(args);
        if (result.Errors.Count > 0)
        {
            Console.Error.WriteLine($"dustline: {result.Errors[0].Message} (try --help)");
            return 2;
        }
        if (result.Action != null) return result.Invoke(); // --help or --version: the root itself has no action
        RunOptions options;
        try
        {
            options = Read(result);
        }
        catch (OptionException e)
        {
            Console.Error.WriteLine($"dustline: {e.Message} (try --help)");
            return 2;
        }
        // Exceptions from the game itself go on to the caller, which logs them with their stack.
        try
        {
            return run(options);
        }
        catch (OptionException e)
        {
            Console.Error.WriteLine($"dustline: {e.Message} (try --help)");
            return 2;
        }
    }

    private static RunOptions Read(ParseResult r)
    {
        var width = r.GetValue(Width);
        var height = r.GetValue(Height);
        if (width < 320 || height < 200) throw new OptionException($"window size {width}x{height} is too small (at least 320x200)");
        var fixedDt = r.GetValue(FixedDt);
        if (fixedDt is { } dt && !(float.IsFinite(dt) && dt > 0f && dt <= 1f))
            throw new OptionException($"--fixed-dt {dt.ToString(CultureInfo.InvariantCulture)} must be a number of seconds above 0 and at most 1");
        var frames = r.GetValue(Frames);
        if (frames is < 1) throw new OptionException("--frames must be at least 1");
        return new RunOptions
        {
            Scene = r.GetValue(Scene),
            DataDir = NotEmpty(r, DataDir),
            ConfigDir = NotEmpty(r, ConfigDir),
            Fullscreen = r.GetValue(Fullscreen),
            Width = width,
            Height = height,
            SizeGiven = r.GetResult(Width) is { Implicit: false } || r.GetResult(Height) is { Implicit: false },
            Seed = r.GetValue(Seed),
            Headless = r.GetValue(Headless),
            Frames = frames,
            FixedDt = fixedDt,
            Prefs = [.. (r.GetValue(Pref) ?? []).Select(ParsePref)],
            Script = NotEmpty(r, Script),
            Screenshot = NotEmpty(r, Screenshot),
            ScreenshotAt = r.GetValue(ScreenshotAt),
            DumpState = r.GetValue(DumpState),
            WriteSettings = NotEmpty(r, WriteSettings),
            ListScenes = r.GetValue(ListScenes),
        };
    }

    /// <summary>A path option's value; an empty one (<c>--data-dir ""</c>) would quietly mean the current folder, so it is refused.</summary>
    private static string? NotEmpty(ParseResult r, Option<string?> option)
    {
        var value = r.GetValue(option);
        if (value is not null && string.IsNullOrWhiteSpace(value)) throw new OptionException($"{option.Name} needs a path, not an empty text");
        return value;
    }

    /// <summary>KEY=VALUE, the value an int, a float or a string by its form ("..." forces a string).</summary>
    internal static (string Key, object Value) ParsePref(string text)
    {
        var eq = text.IndexOf('=');
        if (eq <= 0) throw new OptionException($"--pref '{text}' is not KEY=VALUE");
        var key = text[..eq];
        var value = text[(eq + 1)..];
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') return (key, value[1..^1]);
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) return (key, i);
        // A whole number that does not fit a saved int would otherwise be kept as a rounded float, which
        // every reader of the key (an int) sees as absent: the menu would show 0 coins.
        if (IsWholeNumber(value))
            throw new OptionException($"--pref {key}={value}: {value} does not fit a saved int ({int.MinValue} to {int.MaxValue}); write {key}=\"{value}\" for a string");
        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
        {
            if (!float.IsFinite(f)) throw new OptionException($"--pref {key}={value}: {value} does not fit a saved float; write {key}=\"{value}\" for a string");
            return (key, f);
        }
        return (key, value);
    }

    private static bool IsWholeNumber(string text)
    {
        var digits = text.AsSpan(text.StartsWith('-') || text.StartsWith('+') ? 1 : 0);
        return digits.Length > 0 && !digits.ContainsAnyExceptInRange('0', '9');
    }
}

/// <summary>A command-line value that parsed but makes no sense.</summary>
internal sealed class OptionException(string message) : Exception(message);
