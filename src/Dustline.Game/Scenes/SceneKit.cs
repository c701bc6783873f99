using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Models;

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
        RenderSettings.SunDisc = true;
        RenderSettings.CloudCount = 7;
        RenderSettings.CloudColor = new Color(1f, 0.98f, 0.95f, 0.85f);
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

    /// <summary>A sand wall with its collider, running along its own +X from <paramref name="at"/>.</summary>
    public static SceneObject Wall(Vector3 at, float yaw, float length, float height)
    {
        var w = Models.Wall(length, height, Palette.SandDark);
        Place(w, at, yaw);
        StaticBox(w, new Vector3(length, height, 0.4f), new Vector3(length * 0.5f, height * 0.5f, 0f));
        return w;
    }

    /// <summary>A building with a collider round all its floors.</summary>
    public static SceneObject Building(Vector3 at, float width, float depth, int floors, Color color, int seed)
    {
        var b = Models.Building(width, depth, floors, color, seed);
        Place(b, at, 0f);
        var h = floors * Models.FloorHeight;
        StaticBox(b, new Vector3(width, h, depth), new Vector3(0f, h * 0.5f, 0f));
        return b;
    }

    /// <summary>A crate that stays put, with its collider in the crate's own (scaled) units.</summary>
    public static SceneObject Crate(Vector3 at, float size, float yaw)
    {
        var c = Models.Crate(size);
        Place(c, at, yaw);
        StaticBox(c, new Vector3(0.98f), new Vector3(0f, 0.5f, 0f));
        return c;
    }

    /// <summary>Puts an object at a position, turned about the vertical by <paramref name="yaw"/> degrees.</summary>
    public static void Place(SceneObject o, Vector3 position, float yaw)
    {
        o.Transform.Position = position;
        o.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
    }
}
