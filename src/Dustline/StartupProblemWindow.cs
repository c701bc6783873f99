using System.Numerics;
using Dustline.Engine.Ui;
using Raylib_cs;

namespace Dustline;

/// <summary>
/// A small window that says why the game cannot start (another copy holds the data folder, the saved
/// state cannot be opened) and closes on a key, a click, its close button or after a while.
/// </summary>
internal static class StartupProblemWindow
{
    private const int Width = 960;
    private const int Height = 400;
    private const int Margin = 40;
    private const float TitleSize = 34f;
    private const float TextSize = 22f;
    private const float LineGap = 1.35f;

    /// <summary>Closes by itself after this long, so a run nobody watches still ends.</summary>
    private const double CloseAfterSeconds = 120;

    private static readonly Color Background = new(24, 27, 33, 255);
    private static readonly Color Title = new(255, 176, 46, 255);
    private static readonly Color Text = new(230, 232, 236, 255);
    private static readonly Color Hint = new(150, 156, 168, 255);

    /// <summary>Shows <paramref name="message"/> until the player dismisses it (or <c>--frames</c> frames have passed).</summary>
    public static void Show(string message, RunOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Dustline cannot start");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        var font = UiFonts.RegularPath is { } path ? Raylib.LoadFontEx(path, (int)TitleSize, null, 0) : Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var lines = Wrap(font, message, Width - 2 * Margin);
        try
        {
            for (var frame = 1; !Raylib.WindowShouldClose(); frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Background);
                Raylib.DrawTextEx(font, "Dustline cannot start", new Vector2(Margin, Margin), TitleSize, 0f, Title);
                var y = Margin + TitleSize * 1.8f;
                foreach (var line in lines)
                {
                    Raylib.DrawTextEx(font, line, new Vector2(Margin, y), TextSize, 0f, Text);
                    y += TextSize * LineGap;
                }
                Raylib.DrawTextEx(font, "Press any key or click to close.", new Vector2(Margin, Height - Margin - TextSize), TextSize, 0f, Hint);
                Raylib.EndDrawing();

                var last = options.Frames is { } n && frame >= n;
                if (last && options.Screenshot != null) Program.SaveScreenshot(options.Screenshot);
                if (last || Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.GetTime() > CloseAfterSeconds)
                    break;
            }
        }
        finally
        {
            if (UiFonts.RegularPath != null) Raylib.UnloadFont(font);
            Raylib.CloseWindow();
        }
    }

    /// <summary>The message in lines no wider than <paramref name="width"/> pixels at the text size.</summary>
    private static List<string> Wrap(Font font, string message, float width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in message.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var longer = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureTextEx(font, longer, TextSize, 0f).X > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = longer;
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
