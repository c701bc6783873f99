using System.Runtime;

namespace Dustline.Engine.Core;

/// <summary>
/// A record, per scene, of the methods the runtime had to compile while that scene loaded (code that has
/// no ahead-of-time form: generic code over value types, and everything in a Debug build), kept in the
/// content cache's folder ("jit/NAME.profile"). The next load of the scene in a new process replays it:
/// the runtime compiles those methods on a worker thread, ahead of the load that needs them, instead of
/// the load stopping for each one in turn. Each load starts its scene's record and ends the one before
/// (the runtime writes it then, or when the process ends). Without a cache folder nothing is recorded.
/// </summary>
public static class SceneJitProfiles
{
    /// <summary>The folder under the content cache that holds the records.</summary>
    public const string Area = "jit";

    private const string Extension = ".profile";

    private static string? _root;
    private static bool _recording;
    private static bool _warned;

    /// <summary>The file a scene's record is kept in, under <see cref="Area"/>: a plain file name made as the cache makes its entries' names.</summary>
    public static string FileName(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        return ContentCache.Safe(sceneName) + Extension;
    }

    /// <summary>A load of <paramref name="sceneName"/> starts: replays its record, if there is one, and records this load's.</summary>
    internal static void LoadStarting(string sceneName)
    {
        var folder = ContentCache.Folder;
        try
        {
            if (folder == null)
            {
                // A host without a cache folder (a test after one with) records nothing more.
                if (_recording) ProfileOptimization.StartProfile(null);
                _recording = false;
                return;
            }
            var root = Path.Combine(folder, Area);
            if (root != _root)
            {
                Directory.CreateDirectory(root);
                ProfileOptimization.SetProfileRoot(root);
                _root = root;
            }
            ProfileOptimization.StartProfile(FileName(sceneName));
            _recording = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The load runs as it would without a record; the cache's own warnings say what is wrong with the folder.
            if (_warned) return;
            _warned = true;
            Log.Warn($"Compiled-method records cannot be kept under {folder}: {e.Message}");
        }
    }
}
