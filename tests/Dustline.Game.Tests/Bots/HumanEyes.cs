using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Game.Tests.Bots;

/// <summary>
/// What a person at the screen knows of the enemies, for the test players with a <see cref="HumanProfile"/>:
/// an enemy is known once it stands inside the view, is heard (firing near enough, or close enough for its
/// steps and growls), and stays known for the profile's memory time after that.
/// </summary>
internal sealed class HumanEyes(HumanProfile profile)
{
    private readonly Dictionary<SceneObject, float> _knownUntil = [];

    /// <summary>Whether a point lies inside the view of an eye looking along a direction (level angles only).</summary>
    public bool InView(Vector3 eye, Vector3 forward, Vector3 point)
    {
        var f = forward with { Y = 0f };
        var d = (point - eye) with { Y = 0f };
        return f.LengthSquared() > 1e-6f && d.LengthSquared() > 1e-6f
            && Vector3.Dot(Vector3.Normalize(f), Vector3.Normalize(d)) > MathF.Cos(profile.ViewHalfAngle * MathX.Deg2Rad);
    }

    /// <summary>
    /// Whether the person knows of an enemy whose aim point is <paramref name="point"/>: it is in view, or
    /// within earshot, or it fired at <paramref name="lastShot"/> (game seconds) and the shot carried this far.
    /// </summary>
    public bool Knows(SceneObject enemy, Vector3 eye, Vector3 forward, Vector3 point, float lastShot = float.NegativeInfinity)
    {
        var now = Time.GameTime;
        var distance = Vector3.Distance(point, eye);
        var heard = distance < profile.Earshot || (now - lastShot < profile.HearingTime && distance < profile.HearingRange);
        if (heard || InView(eye, forward, point)) _knownUntil[enemy] = now + profile.MemoryTime;
        return _knownUntil.TryGetValue(enemy, out var until) && now < until;
    }
}
