using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Combat;

// Cover: a soldier under fire looks round for a spot on the nav mesh that a wall, a crate or a rock
// hides from the shooter, runs there and fights from it.
public sealed partial class AI
{
    /// <summary>How high above the ground a spot must be hidden from the shooter (a crouching body), and how close the hiding scenery must stand (metres).</summary>
    public const float CoverHeight = 0.9f, CoverReach = 2.2f;

    /// <summary>How near the spot counts as reached (metres).</summary>
    public const float CoverArrive = 0.8f;

    /// <summary>The rings searched round the soldier (metres) and the directions tried on each.</summary>
    private static readonly float[] CoverRings = [2.5f, 4.5f, 7f];

    private const int CoverDirections = 12;

    /// <summary>The layers that give cover: the scenery, not soldiers nor the player.</summary>
    private static readonly int CoverMask = Physics.DefaultRaycastLayers & ~(1 << SoldierTemplate.NpcLayer) & ~(1 << PlayerController.PlayerLayer);

    /// <summary>The animator state of the crouched aim, taken in low cover in place of the standing aim and idle.</summary>
    public const int AnimCrouchAim = 4;

    /// <summary>How high a crouching soldier's eyes and rifle are (metres).</summary>
    public const float CrouchEyeHeight = 1.15f;

    /// <summary>The spot the soldier is running to for cover, or null.</summary>
    public Vector3? coverPoint;

    /// <summary>The soldier crouches behind low cover it can shoot over; it stands again when it moves.</summary>
    public bool crouching;

    private float _nextCoverTime = float.NegativeInfinity, _coverRunEnd;

    /// <summary>Whether scenery close in front of a ground spot hides a crouching body there from a point.</summary>
    public static bool IsCovered(Vector3 spot, Vector3 threat)
    {
        var from = spot + Vector3.UnitY * CoverHeight;
        var to = threat - from;
        to.Y = 0f;
        var distance = to.Length();
        if (distance < CoverReach) return false;
        if (!Physics.Raycast(from, to / distance, out var hit, CoverReach, CoverMask, QueryTriggerInteraction.Ignore)) return false;
        return hit.Rigidbody == null && HitTargets.FindUp<IDamageable>(hit.SceneObject) == null;
    }

    /// <summary>Whether a crouching soldier at a spot sees over what stands close in front of it toward a point.</summary>
    public static bool SeesOverCover(Vector3 spot, Vector3 threat)
    {
        var from = spot + Vector3.UnitY * CrouchEyeHeight;
        var to = threat - from;
        to.Y = 0f;
        var distance = to.Length();
        return distance > 1e-3f && !Physics.Raycast(from, to / distance, MathF.Min(CoverReach, distance), CoverMask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>The nearest spot on the nav mesh round the soldier that is covered from a point, or null when the scenery offers none.</summary>
    public Vector3? FindCover(Vector3 threat)
    {
        var here = myTransform!.Position;
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        foreach (var ring in CoverRings)
        {
            for (var i = 0; i < CoverDirections; i++)
            {
                var angle = i * MathF.Tau / CoverDirections;
                var probe = here + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * ring;
                if (!NavMesh.SamplePosition(probe, 1f, out var hit)) continue;
                var spot = hit.Position;
                var d = Vector3.DistanceSquared(spot, here);
                if (d >= bestDistance || !IsCovered(spot, threat)) continue;
                bestDistance = d;
                best = spot;
            }
            // The nearest ring with a covered spot wins: no need to look farther.
            if (best != null) break;
        }
        return best;
    }

    /// <summary>How many times this soldier has rolled whether to take cover, and where it stood when it first rolled.</summary>
    private int _coverRolls;

    /// <inheritdoc cref="_coverRolls"/>
    private Vector3? _coverHome;

    /// <summary>
    /// Whether the soldier moves to cover this time it comes under fire: a roll against
    /// <see cref="AISettings.CoverChance"/> that depends only on the soldier (its name and where it
    /// stood at its first roll) and on how often it has rolled, so the same soldier decides the same way in every run,
    /// whatever else the scene's random source was asked.
    /// </summary>
    private bool RollForCover()
    {
        var chance = Settings.CoverChance;
        if (chance >= 1f) return true;
        if (chance <= 0f) return false;
        _coverHome ??= startPosition;
        return CoverRoll(Name, _coverHome.Value, _coverRolls++) < chance;
    }

    /// <summary>A number in [0, 1) fixed by a soldier's name, its start and the count of its rolls (a stable hash: the same in every process).</summary>
    public static float CoverRoll(string name, Vector3 start, int roll)
    {
        const ulong prime = 1099511628211UL;
        var h = 14695981039346656037UL;
        foreach (var c in name) h = (h ^ c) * prime;
        h = (h ^ (uint)BitConverter.SingleToInt32Bits(start.X)) * prime;
        h = (h ^ (uint)BitConverter.SingleToInt32Bits(start.Z)) * prime;
        h = (h ^ (uint)roll) * prime;
        // A final mix spreads the last bytes over the high bits the result is taken from.
        h ^= h >> 33;
        h *= 0xff51afd7ed558ccdUL;
        h ^= h >> 33;
        return (h >> 40) / (float)(1 << 24);
    }

    /// <summary>
    /// Cover in the attack: true while the soldier runs for it (the attack holds its fire meanwhile).
    /// Shortly after a hit, at most once per <see cref="AISettings.CoverPause"/> and as its cover roll
    /// (<see cref="RollForCover"/>) allows, a soldier standing in the open starts a run to the nearest covered spot; it ends there or when the run takes too long.
    /// </summary>
    private bool SeekCover(Vector3 threat)
    {
        if (!Settings.TakesCover || huntPlayer) return false;
        var now = Now;
        if (coverPoint is { } spot)
        {
            var left = spot - myTransform!.Position;
            left.Y = 0f;
            if (left.Length() > CoverArrive && now < _coverRunEnd) return true;
            coverPoint = null;
            crouching = SeesOverCover(myTransform.Position, threat);
            return false;
        }
        if (!attackFinished || now > attackedTime + Settings.UnderFireTime || now < _nextCoverTime) return false;
        _nextCoverTime = now + Settings.CoverPause;
        if (!RollForCover()) return false;
        if (IsCovered(myTransform!.Position, threat) || FindCover(threat) is not { } found) return false;
        coverPoint = found;
        _coverRunEnd = now + Settings.CoverRunTime;
        cancelRotate = turning;
        speedAmt = runSpeed;
        TravelToPoint(found);
        return true;
    }
}
