using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

/// <summary>A fresh engine with a rendering system and a camera at the origin looking along +Z.</summary>
internal static class RenderFixture
{
    public static RenderSystem Start(int quality = QualitySettings.DefaultLevel)
    {
        EngineLoop.Reset();
        EngineLoop.StrictExceptions = true;
        QualitySettings.SetQualityLevel(quality);
        var system = new RenderSystem();
        EngineLoop.AddSystem(system);
        return system;
    }

    public static Camera Camera(Vector3? position = null, Quaternion? rotation = null, string tag = Dustline.Engine.Rendering.Camera.MainCameraTag)
    {
        var o = new SceneObject("Camera") { Tag = tag };
        o.Transform.Position = position ?? Vector3.Zero;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        return o.AddComponent<Camera>();
    }

    public static MeshRenderer Renderer(Mesh mesh, Material material, Vector3 position, bool isStatic = false, string name = "Thing")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o.AddComponent<MeshRenderer>().Set(mesh, material, isStatic);
    }

    /// <summary>Builds a scene through the build list so the systems' build steps run, and makes it active.</summary>
    public static Scene LoadScene(string name, Action<Scene> build)
    {
        Scenes.SetBuildList([new SimpleSceneBuilder(name, build)]);
        Scenes.Load(name);
        EngineLoop.Frame(0.016f);
        return Scenes.ActiveScene;
    }
}
