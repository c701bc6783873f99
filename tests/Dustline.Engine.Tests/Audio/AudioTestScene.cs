using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Audio;

/// <summary>A fresh engine with a silent audio system (no device), and helpers to make clips and sources.</summary>
internal sealed class AudioTestScene : IDisposable
{
    public const float Frame = 0.02f;

    public AudioTestScene(bool openDevice = false)
    {
        EngineLoop.Reset();
        EngineLoop.StrictExceptions = true;
        System = new AudioSystem(openDevice);
        EngineLoop.AddSystem(System);
    }

    public AudioSystem System { get; }

    /// <summary>A silent clip of a length; the state under test does not depend on what it sounds like.</summary>
    public static AudioClip Clip(float seconds, string name = "test", int rate = 1000 * 10) =>
        new(name, rate, 1, new float[(int)MathF.Round(seconds * rate)]);

    public static AudioSource Source(AudioClip? clip = null, Vector3 position = default, bool playOnAwake = false)
    {
        var o = new SceneObject("source");
        o.Transform.Position = position;
        // Wired while switched off, as a scene sets it up, so play-on-awake acts when it is switched on.
        o.SetActive(false);
        var s = o.AddComponent<AudioSource>();
        s.PlayOnAwake = playOnAwake;
        s.Clip = clip;
        o.SetActive(true);
        return s;
    }

    public static AudioListener Listener(Vector3 position = default, Quaternion? rotation = null)
    {
        var o = new SceneObject("listener");
        o.Transform.Position = position;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        return o.AddComponent<AudioListener>();
    }

    public static void Frames(int count, float dt = Frame)
    {
        for (var i = 0; i < count; i++) EngineLoop.Frame(dt);
    }

    public void Dispose() => EngineLoop.Reset();
}
