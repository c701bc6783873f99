using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Audio;

/// <summary>
/// The ears of the scene, usually on the main camera: 3D sources are attenuated by their distance to
/// it and panned by where they are on its left or right. When several listeners are enabled the one
/// enabled last hears; with none, 3D sources are heard as if they stood at the listener (full volume,
/// centred). The static <see cref="Volume"/> scales everything that plays, 0 mutes the game.
/// </summary>
public sealed class AudioListener : Component
{
    private static readonly List<AudioListener> Listening = [];
    private static float _volume = 1f;

    /// <summary>Global volume over every source, 0 (mute) to 1. Kept across scene loads.</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The listener that hears, or null when none is enabled.</summary>
    public static AudioListener? Current => Listening.Count > 0 ? Listening[^1] : null;

    /// <summary>Where the current listener is and which way is its right.</summary>
    internal static bool TryGetPose(out Vector3 position, out Vector3 right)
    {
        var l = Current;
        if (l == null)
        {
            position = default;
            right = Vector3.UnitX;
            return false;
        }
        position = l.Transform.Position;
        right = l.Transform.Right;
        return true;
    }

    protected internal override void OnEnable() => Listening.Add(this);

    protected internal override void OnDisable() => Listening.Remove(this);

    /// <summary>Forgets every listener and sets the volume back to 1 (a fresh host).</summary>
    internal static void ResetAll()
    {
        Listening.Clear();
        _volume = 1f;
    }

    /// <summary>Forgets the listeners but keeps the volume.</summary>
    internal static void ForgetListeners() => Listening.Clear();
}
