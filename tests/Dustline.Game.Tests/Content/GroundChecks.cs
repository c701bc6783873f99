using System.Numerics;
using Dustline.Engine.Physics;

namespace Dustline.Game.Tests.Content;

/// <summary>Checks that scenery stands on a terrain: neither floating over it nor sunk into it.</summary>
internal static class GroundChecks
{
    /// <summary>How far above the ground a box's bottom may be and still count as standing on it (higher: a roof, a platform, a crate on a crate).</summary>
    public const float OnGroundReach = 2f;

    /// <summary>Every box standing on the ground rests on it under all four bottom corners, to within a tolerance.</summary>
    public static void BoxesRestOnGround(IEnumerable<BoxCollider> boxes, Func<float, float, float> ground, float tolerance)
    {
        foreach (var box in boxes)
        {
            var t = box.Transform;
            var bottom = t.TransformPoint(box.Center - new Vector3(0f, box.Size.Y * 0.5f, 0f));
            if (bottom.Y > ground(bottom.X, bottom.Z) + OnGroundReach) continue;
            foreach (var (sx, sz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            {
                var corner = t.TransformPoint(box.Center + new Vector3(sx * box.Size.X, -box.Size.Y, sz * box.Size.Z) * 0.5f);
                var gap = corner.Y - ground(corner.X, corner.Z);
                Assert.True(MathF.Abs(gap) < tolerance, $"{box.Name} at {t.Position} has a corner {gap:F2} m off the ground");
            }
        }
    }
}
