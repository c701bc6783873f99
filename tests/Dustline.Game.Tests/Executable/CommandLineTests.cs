/*
 * Checks how command-line text becomes run options. ParsePref is tested directly for the type it
 * gives a value; the other tests call Run with a callback in place of the game, which records the
 * options or the fact that it was called. Run passes the callback's result on as the exit code,
 * and answers a bad option with 2 without calling it.
 */
using Dustline;
using Dustline.Game.Shell;

namespace Dustline.Game.Tests.Executable;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("TotalScores=6000", "TotalScores", 6000)]
    [InlineData("Level=-1", "Level", -1)]
    [InlineData("MusicVolume=0.7", "MusicVolume", 0.7f)]
    [InlineData("Name=Sam", "Name", "Sam")]
    [InlineData("Name=\"12\"", "Name", "12")]
    [InlineData("Name=", "Name", "")]
    [InlineData("Odd=a=b", "Odd", "a=b")]
    [InlineData("Big=\"99999999999\"", "Big", "99999999999")]
    [InlineData("Far=1.5e9", "Far", 1.5e9f)]
    [InlineData("Limit=2147483647", "Limit", int.MaxValue)]
    [InlineData("Low=-2147483648", "Low", int.MinValue)]
    public void A_saved_value_takes_its_type_from_its_form(string text, string key, object value)
    {
        // The value is compared as an object, so its type counts too: 6000 must be an int and 0.7
        // a float. A point or an exponent makes a float, quotes keep digits a string, and only the
        // first equals sign separates, so Odd=a=b gives a=b.
        var (k, v) = Dustline.CommandLine.ParsePref(text);
        Assert.Equal(key, k);
        Assert.Equal(value, v);
    }

    [Theory]
    [InlineData(new[] { "--fullscreen" }, true, false)] // fills the monitor at its own size
    [InlineData(new[] { "--fullscreen", "--width", "1920" }, true, true)] // switches the display to the size asked
    [InlineData(new[] { "--height", "900" }, false, true)]
    [InlineData(new string[0], false, false)] // the settings' window mode and size
    public void Full_screen_and_a_window_size_are_told_apart(string[] args, bool fullscreen, bool sizeGiven)
    {
        RunOptions? seen = null;
        Assert.Equal(0, Dustline.CommandLine.Run([.. args, "--headless"], o =>
        {
            seen = o;
            return 0;
        }));
        Assert.Equal(fullscreen, seen!.Fullscreen);
        // Either dimension alone counts as a given size.
        Assert.Equal(sizeGiven, seen.SizeGiven);
    }

    /// <summary>
    /// An unquoted whole number outside the int range is refused, not turned into a float or a
    /// string: 2147483648 is one more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--fixed-dt", "0")]
    [InlineData("--fixed-dt", "2")]
    [InlineData("--width", "10")]
    [InlineData("--pref", "novalue")]
    [InlineData("--pref", "=5")]
    [InlineData("--bogus", "1")]
    [InlineData("--frames", "many")]
    [InlineData("--fixed-dt", "NaN")]
    [InlineData("--pref", "TotalScores=2147483648")]
    [InlineData("--pref", "TotalScores=+99999999999")]
    [InlineData("--data-dir", " ")]
    public void A_bad_option_is_exit_code_2_and_the_game_does_not_start(string option, string value)
    {
        var started = false;
        var error = new StringWriter();
        // Console.Error belongs to the whole process, so the old writer is kept and put back even
        // when an assertion throws.
        var old = Console.Error;
        Console.SetError(error);
        try
        {
            var code = Dustline.CommandLine.Run([option, value], _ =>
            {
                started = true;
                return 0;
            });
            Assert.Equal(2, code);
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.False(started);
        // Trimming drops the final line end, which would otherwise split off an empty second line.
        var lines = error.ToString().Trim().Split('\n');
        Assert.Single(lines);
        Assert.StartsWith("dustline: ", lines[0]);
    }

    [Fact]
    public void Good_options_reach_the_run()
    {
        RunOptions? seen = null;
        var code = Dustline.CommandLine.Run(
            ["--scene", SceneNames.StoryMode, "--headless", "--frames", "120", "--fixed-dt", "0.02", "--seed", "5", "--pref", "A=1", "--pref", "B=x", "--dump-state"],
            o =>
            {
                seen = o;
                return 0;
            });
        Assert.Equal(0, code);
        Assert.NotNull(seen);
        Assert.Equal(SceneNames.StoryMode, seen!.Scene);
        Assert.True(seen.Headless);
        Assert.Equal(120, seen.Frames);
        Assert.Equal(0.02f, seen.FixedDt);
        Assert.Equal(5, seen.Seed);
        // Repeated --pref options add up in the order given. The cast makes the first tuple's
        // value an object, so an int and a string fit in one list.
        Assert.Equal([("A", (object)1), ("B", "x")], seen.Prefs);
        Assert.True(seen.DumpState);
    }
}
