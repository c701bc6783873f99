using System.Globalization;
using System.Text;
using Dustline.Engine.Core;

namespace Dustline.Engine.Storage;

/// <summary>
/// The claim of one running copy of the game on its data folder. Two copies on one folder would each keep
/// their own cache of the saved state and overwrite each other's progress, so a copy takes the lock at start
/// and holds it until it exits; a second copy is refused.
/// </summary>
/// <remarks>
/// The lock file <see cref="FileName"/> holds the owner's process id while it runs and is emptied at exit. The
/// claim itself is an operating-system lock on the open file, which the system drops when the owner dies in
/// whatever way, so a file left by a killed copy is taken over at the next start without asking anyone. The
/// process id is only there to name the other copy in the message.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>Name of the lock file in the data folder.</summary>
    public const string FileName = "running.lock";

    // Folders locked by this process: a system lock does not keep the process that holds it out, and
    // opening the file again here to read it would even drop the lock.
    private static readonly HashSet<string> HeldHere = new(StringComparer.Ordinal);

    private FileStream? _file;

    private DataFolderLock(string folder, FileStream file)
    {
        Folder = folder;
        _file = file;
    }

    /// <summary>The locked folder (full path).</summary>
    public string Folder { get; }

    /// <summary>The lock file's path.</summary>
    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>
    /// Takes the lock of <paramref name="dataDir"/> (created when needed) for this process.
    /// </summary>
    /// <exception cref="DataFolderInUseException">Another running copy holds it.</exception>
    /// <exception cref="PrefsStorageException">The folder cannot be created, or the lock file cannot be written.</exception>
    public static DataFolderLock Acquire(string dataDir)
    {
        var folder = Path.GetFullPath(dataDir);
        if (HeldHere.Contains(folder)) throw new DataFolderInUseException(folder, Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw PrefsStorageException.For(folder, "cannot be created", e);
        }

        var path = Path.Combine(folder, FileName);
        FileStream file;
        try
        {
            // Unbuffered: a write that fails (a full disk) fails here, not again when the file is closed.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, OperatingSystem.IsMacOS() ? FileShare.None : FileShare.ReadWrite, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (e is IOException && File.Exists(path) && OperatingSystem.IsMacOS()) throw new DataFolderInUseException(folder, (int?)null);
            throw PrefsStorageException.For(folder, $"cannot hold the lock file {FileName}", e);
        }

        try
        {
            if (!OperatingSystem.IsMacOS()) file.Lock(0, 1);
        }
        catch (IOException)
        {
            var owner = ReadOwner(file);
            file.Dispose();
            throw new DataFolderInUseException(folder, owner);
        }

        try
        {
            var previous = ReadOwner(file);
            if (previous is { } pid && pid != Environment.ProcessId)
                Log.Info($"Data folder {folder}: the lock left by process {pid}, which is no longer running, was taken over");
            var id = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            file.Position = 0;
            file.Write(id);
            file.SetLength(id.Length);
            file.Flush(flushToDisk: true);
        }
        catch (IOException e)
        {
            file.Dispose();
            throw PrefsStorageException.For(folder, $"cannot hold the lock file {FileName}", e);
        }
        HeldHere.Add(folder);
        return new DataFolderLock(folder, file);
    }

    /// <summary>Empties the lock file and releases the lock (the file stays, so no other copy can lose its claim to a removal).</summary>
    public void Dispose()
    {
        if (_file is null) return;
        try
        {
            _file.SetLength(0);
        }
        catch (IOException)
        {
            // A full disk cannot refuse a truncation; anything else only leaves a stale id, which is harmless.
        }
        _file.Dispose();
        _file = null;
        HeldHere.Remove(Folder);
    }

    /// <summary>The process id written in the lock file; null when it holds none.</summary>
    private static int? ReadOwner(FileStream file)
    {
        try
        {
            file.Position = 0;
            var buffer = new byte[32];
            var read = file.Read(buffer);
            var text = Encoding.ASCII.GetString(buffer, 0, read).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
        }
        catch (IOException)
        {
            return null;
        }
    }
}

/// <summary>Another running copy of the game holds the data folder.</summary>
public sealed class DataFolderInUseException : Exception
{
    public DataFolderInUseException(string folder, int? ownerProcessId)
        : base(MessageFor(folder, ownerProcessId))
    {
        Folder = folder;
        OwnerProcessId = ownerProcessId;
    }

    public DataFolderInUseException()
    {
    }

    public DataFolderInUseException(string message)
        : base(message)
    {
    }

    public DataFolderInUseException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>The data folder (full path).</summary>
    public string Folder { get; } = "";

    /// <summary>The other copy's process id, when its lock file names one.</summary>
    public int? OwnerProcessId { get; }

    private static string MessageFor(string folder, int? owner) =>
        $"Another copy of the game{(owner is { } pid ? $" (process {pid.ToString(CultureInfo.InvariantCulture)})" : "")} is running on the data folder {folder}. " +
        "Two copies on one folder would overwrite each other's progress: close the other copy first, " +
        "or give this one a data folder of its own with --data-dir.";
}
