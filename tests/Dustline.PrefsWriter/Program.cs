using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;

namespace Dustline.PrefsWriter;

/// <summary>
/// "write DIR COUNT [FIRST]": runs <see cref="WriteSequence"/> from step FIRST (0 by default) against the
/// store in DIR and prints each write on standard output once the store has returned from it (so a printed
/// line is an acknowledged write).
/// "read DIR": prints every stored entry, one per line.
/// "hold DIR": takes the data folder's lock, prints "held", and keeps it until standard input closes.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Log.ToConsole = false;
        if (args.Length is 3 or 4 && args[0] == "write")
        {
            Prefs.Open(args[1]);
            var count = int.Parse(args[2], CultureInfo.InvariantCulture);
            var first = args.Length == 4 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 0;
            var output = Console.Out;
            for (var i = first; i < first + count; i++)
            {
                var step = WriteSequence.Step(i);
                step.Apply();
                output.WriteLine(step.ToString());
                output.Flush();
            }
            Prefs.Close();
            return 0;
        }
        if (args.Length == 2 && args[0] == "read")
        {
            Prefs.Open(args[1]);
            foreach (var entry in Prefs.Snapshot()) Console.WriteLine(entry.ToString());
            Prefs.Close();
            return 0;
        }
        if (args.Length == 2 && args[0] == "hold")
        {
            using var held = DataFolderLock.Acquire(args[1]);
            Console.WriteLine("held");
            Console.Out.Flush();
            Console.In.ReadToEnd();
            return 0;
        }
        Console.Error.WriteLine("usage: Dustline.PrefsWriter write DIR COUNT [FIRST] | read DIR | hold DIR");
        return 2;
    }
}

/// <summary>One write of the sequence: step i sets a key to a value of one of the three types.</summary>
public readonly record struct WriteStep(int Index, string Key, PrefKind Kind, object Value)
{
    public void Apply()
    {
        switch (Kind)
        {
            case PrefKind.Int: Prefs.SetInt(Key, (int)Value); break;
            case PrefKind.Float: Prefs.SetFloat(Key, (float)Value); break;
            default: Prefs.SetString(Key, (string)Value); break;
        }
    }

    /// <summary>"index TAB key TAB kind TAB value", culture-free.</summary>
    public override string ToString() =>
        string.Join('\t', Index.ToString(CultureInfo.InvariantCulture), Key, Kind, Convert.ToString(Value, CultureInfo.InvariantCulture));
}

/// <summary>
/// The writes the writer makes, known to the test too: keys are reused (so later writes replace earlier
/// ones, also with another type) and the three types take turns.
/// </summary>
public static class WriteSequence
{
    public const int KeyCount = 997;

    public static WriteStep Step(int i)
    {
        var key = "key" + (i % KeyCount).ToString(CultureInfo.InvariantCulture);
        return (i % 3) switch
        {
            0 => new WriteStep(i, key, PrefKind.Int, i),
            1 => new WriteStep(i, key, PrefKind.Float, i * 0.25f),
            _ => new WriteStep(i, key, PrefKind.String, "value " + i.ToString(CultureInfo.InvariantCulture)),
        };
    }
}
