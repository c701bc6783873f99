using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Scenes;

/// <summary>What the desert scenes' builders share: the daylight look, static boxes and placing.</summary>
public static class SceneKit
{
    /// <summary>Desert daylight: a blue sky fading to a dusty horizon, fog of the horizon's colour, a warm sun.</summary>
    public static Light DesertDay(float fogStart = 40f, float fogEnd = 250f, float sunPitch = 50f, float sunYaw = 32f)
    {
        RenderSettings.Reset();
        RenderSettings.SkyTopColor = new Color(0.32f, 0.52f, 0.78f);
        RenderSettings.SetHorizon(new Color(0.86f, 0.80f, 0.67f));
        RenderSettings.AmbientLight = new Color(0.62f, 0.63f, 0.68f);
        RenderSettings.AmbientGroundColor = new Color(0.52f, 0.45f, 0.36f);
        RenderSettings.Fog = true;
        RenderSettings.FogStartDistance = fogStart;
        RenderSettings.FogEndDistance = fogEnd;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.93f, 0.8f);
        sun.Intensity = 0.95f;
        sun.Transform.Rotation = MathX.Euler(sunPitch, sunYaw, 0f);
        RenderSettings.Sun = sun;
        return sun;
    }

    /// <summary>Adds a box collider (local size and centre) to a scenery object; without a body it is static, so the nav mesh walks on its top and around its sides.</summary>
    public static BoxCollider StaticBox(SceneObject o, Vector3 size, Vector3 center)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
        return c;
    }

    /// <summary>Puts an object at a position, turned about the vertical by <paramref name="yaw"/> degrees.</summary>
    public static void Place(SceneObject o, Vector3 position, float yaw)
    {
        o.Transform.Position = position;
        o.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
    }
}
