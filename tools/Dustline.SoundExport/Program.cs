using System.Diagnostics;
using System.Globalization;
using Dustline.Engine.Audio;
using Dustline.Engine.Audio.Synthesis;
using Dustline.Game.Content.Sounds;

// dotnet run --project tools/Dustline.SoundExport -- [OUTPUT_DIR] [NAME_PART ...]
// Writes NAME.wav for every clip of the sound bank (or those whose name holds one of the parts) and
// prints each clip's length, loudness, true peak, DC offset and the time it took to make.
if (args.Any(a => a is "-h" or "--help"))
{
    Console.WriteLine("usage: Dustline.SoundExport [OUTPUT_DIR] [NAME_PART ...]   (default folder: sounds)");
    return 0;
}
var dir = Path.GetFullPath(args.Length > 0 ? args[0] : "sounds");
var filters = args.Skip(1).ToArray();
try
{
    Directory.CreateDirectory(dir);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"Cannot make the folder {dir}: {e.Message}");
    return 2;
}
var names = SoundBank.Names.Where(n => filters.Length == 0 || filters.Any(f => n.Contains(f, StringComparison.Ordinal))).OrderBy(n => n, StringComparer.Ordinal).ToList();
if (names.Count == 0)
{
    Console.Error.WriteLine("No clip matches: " + string.Join(", ", filters));
    return 2;
}
var c = CultureInfo.InvariantCulture;
Console.WriteLine(string.Format(c, "{0,-26} {1,7} {2,8} {3,8} {4,7} {5,9} {6,7}", "clip", "s", "M max", "integr.", "dBTP", "DC", "ms"));
foreach (var name in names)
{
    var watch = Stopwatch.StartNew();
    var clip = SoundBank.Get(name);
    var ms = watch.Elapsed.TotalMilliseconds;
    var s = clip.Samples;
    Console.WriteLine(string.Format(c, "{0,-26} {1,7:0.00} {2,8:0.0} {3,8:0.0} {4,7:0.0} {5,9:0.00000} {6,7:0}",
        name, clip.Length, Loudness.MomentaryMax(s, clip.SampleRate), Loudness.Integrated(s, clip.SampleRate),
        Loudness.ToDecibels(Loudness.TruePeak(s)), Loudness.DcOffset(s), ms));
    try
    {
        WaveFile.Write(Path.Combine(dir, name + ".wav"), clip);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"Cannot write {name}.wav in {dir}: {e.Message}");
        return 1;
    }
}
Console.WriteLine($"{names.Count} clips written to {dir}");
return 0;
