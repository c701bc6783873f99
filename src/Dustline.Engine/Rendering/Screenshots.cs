using Dustline.Engine.Core;
using Raylib_cs;

namespace Dustline.Engine.Rendering;

/// <summary>Saves what the window shows as a PNG.</summary>
public static class Screenshots
{
    /// <summary>
    /// Saves the window's current image to <paramref name="path"/> (a full path; its folder is made).
    /// Call after EndDrawing, when the frame is complete. False (and a log line) without a window or on failure.
    /// </summary>
    public static bool Save(string path)
    {
        if (!Raylib.IsWindowReady())
        {
            Log.Warn($"No window: screenshot '{path}' not taken");
            return false;
        }
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var ok = Raylib.ExportImage(image, full);
            if (ok) Log.Info($"Screenshot saved to {full}");
            else Log.Error($"Screenshot could not be written to {full}");
            return ok;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
