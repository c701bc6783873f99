namespace Dustline.Engine.Storage;

/// <summary>
/// The data folder of the preference store cannot be created or written, or its file cannot be opened
/// (for a reason other than damage), so the game cannot keep its progress. Raised when the store is
/// opened, never in the middle of a game.
/// </summary>
public sealed class PrefsStorageException : Exception
{
    public PrefsStorageException(string message)
        : base(message)
    {
    }

    public PrefsStorageException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public PrefsStorageException()
    {
    }

    /// <summary>The folder (or file) that failed; empty when not known.</summary>
    public string Folder { get; init; } = "";

    internal static PrefsStorageException ForFile(string path, string problem, Exception inner) =>
        new($"The preference store {path} cannot be opened: {problem}. The file is left as it is: make the " +
            "disk or the file usable again, or start the game with another data folder.", inner)
        { Folder = path };

    internal static PrefsStorageException For(string folder, string problem, Exception? inner)
    {
        var message = $"The data folder {folder} {problem}" + (inner is null ? "" : $" ({inner.Message})") +
                      ". The game keeps its progress there: make sure the folder can be created and written " +
                      "(permissions, free space), or start the game with another data folder.";
        return inner is null
            ? new PrefsStorageException(message) { Folder = folder }
            : new PrefsStorageException(message, inner) { Folder = folder };
    }
}
