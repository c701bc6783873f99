using Dustline.Engine.Core;
using Dustline.Engine.Navigation;

namespace Dustline.Engine.Tests.Core;

/// <summary>A content cache in a folder of its own for one test, removed afterwards with the meshes kept in memory.</summary>
internal sealed class CacheFolder : IDisposable
{
    public CacheFolder(string name)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"dustline-{name}-{Guid.NewGuid():N}");
        ContentCache.Open(Path);
        NavMeshStore.ClearMemory();
    }

    public string Path { get; }

    public void Dispose()
    {
        ContentCache.Open(null);
        NavMeshStore.ClearMemory();
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }
}
