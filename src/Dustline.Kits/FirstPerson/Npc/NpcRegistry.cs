using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Kits.FirstPerson.Npc;

/// <summary>
/// The NPC registry, on the scene object named "NPC Manager": the list of live NPCs, the choice of the
/// nearest opponent for an NPC, and the player's send-to-point order for the friendly NPCs that
/// follow the player (the order key, see the kit's README).
/// </summary>
public sealed partial class NpcRegistry : Component
{
    /// <summary>The name of the object that carries the registry; NPCs find it by this name.</summary>
    public const string ManagerName = "NPC Manager";

    /// <summary>Extra factor on <see cref="INpcSoldier.SneakRangeMod"/> while the player lies prone.</summary>
    public const float ProneSneakFactor = 0.75f;

    /// <summary>How far the order ray reaches from the view when the player points at a spot.</summary>
    public const float OrderReach = 200f;

    /// <summary>The faction of the player's side.</summary>
    public const int PlayerFaction = 1;

    /// <summary>The registered NPCs, in the order they registered.</summary>
    public readonly List<INpcSoldier> Npcs = [];

    /// <summary>The player's object (found by the "Player" tag when unset).</summary>
    public SceneObject? playerObj;

    /// <summary>The player's walker (stance flags and body capsule height).</summary>
    public BodyWalker? walker;

    /// <summary>The view the send-to-point order aims from (the main camera when unset).</summary>
    public Transform? orderView;

    /// <summary>Last point the followers were sent to (for the HUD and tests).</summary>
    public Vector3 lastOrderPoint;

    protected override void Start() => FindPlayer();

    protected override void Update()
    {
        if (OrderKeyPressed()) SendFollowersToAimPoint();
    }

    public void Register(INpcSoldier npc)
    {
        ArgumentNullException.ThrowIfNull(npc);
        if (!Npcs.Contains(npc)) Npcs.Add(npc);
    }

    public void Unregister(INpcSoldier npc) => Npcs.Remove(npc);

    /// <summary>Whether an NPC of faction <paramref name="self"/> fights one of faction <paramref name="other"/>.</summary>
    public static bool Opposes(int self, int other) => self switch
    {
        1 => other is 2 or 3,
        2 => other is 1 or 3,
        3 => other != 3,
        _ => false,
    };

    /// <summary>
    /// Points an NPC at its nearest opponent: the player (for hunters, and for NPCs of another side
    /// when the player is nearer than any opposing NPC and within the range, shortened for a sneaking
    /// player that was not heard), else the nearest opposing NPC within the range; otherwise nothing
    /// changes.
    /// </summary>
    public void FindClosestTarget(SceneObject npcObj, INpcSoldier ai, Vector3 position, float range, int faction)
    {
        ArgumentNullException.ThrowIfNull(npcObj);
        ArgumentNullException.ThrowIfNull(ai);
        if (playerObj == null || walker == null) FindPlayer();

        var playerRange = range;
        if (!ai.HeardPlayer && walker != null)
        {
            if (walker.prone) playerRange *= ai.SneakRangeMod * ProneSneakFactor;
            else if (walker.crouched) playerRange *= ai.SneakRangeMod;
        }

        INpcSoldier? nearest = null;
        var nearestDistSq = range * range;
        for (var i = 0; i < Npcs.Count; i++)
        {
            var other = Npcs[i];
            if (ReferenceEquals(other, ai) || !Opposes(faction, other.FactionNum)) continue;
            var o = other.Brain;
            if (o.IsDestroyed || !o.IsActiveAndEnabled) continue;
            var dSq = Vector3.DistanceSquared(o.Transform.Position, position);
            if (dSq < nearestDistSq)
            {
                nearestDistSq = dSq;
                nearest = other;
            }
        }
        var nearestDist = MathF.Sqrt(nearestDistSq);

        if (playerObj != null && walker != null && playerObj.ActiveInHierarchy)
        {
            var playerDist = Vector3.Distance(playerObj.Transform.Position, position);
            if (ai.HuntPlayer || (faction != PlayerFaction && playerDist < playerRange && playerDist < nearestDist))
            {
                ai.Target = playerObj.Transform;
                ai.TargetEyeHeight = PlayerBody.AimHeight(walker);
                ai.TargetNpc = null;
                return;
            }
        }
        if (nearest != null)
        {
            ai.TargetNpc = nearest;
            ai.TargetEyeHeight = nearest.EyeHeight;
            ai.Target = nearest.Brain.Transform;
            ai.LastVisibleTargetPosition = nearest.EyePoint;
        }
    }

    /// <summary>
    /// The send-to-point order: every friendly NPC that follows the player, has no move order and is
    /// not leading runs to the point and stops following; each says one of its move-to lines.
    /// </summary>
    /// <returns>How many NPCs were sent.</returns>
    public int SendFollowersTo(Vector3 point)
    {
        lastOrderPoint = point;
        var sent = 0;
        for (var i = 0; i < Npcs.Count; i++)
        {
            var npc = Npcs[i];
            if (npc.FactionNum != PlayerFaction || !npc.FollowPlayer || npc.OrderedMove || npc.LeadPlayer) continue;
            if (npc.Brain.IsDestroyed || !npc.Brain.IsActiveAndEnabled) continue;
            npc.GoToPosition(point, true);
            npc.FollowPlayer = false;
            npc.PlayVoiceLine(Rand.Value > 0.5f ? npc.MoveToFx1 : npc.MoveToFx2);
            sent++;
        }
        return sent;
    }

    /// <summary>Sends the followers to the spot the player looks at (nothing when the view points at the sky).</summary>
    public int SendFollowersToAimPoint()
    {
        var view = orderView ?? SceneObject.FindWithTag("MainCamera")?.Transform;
        if (view == null) return 0;
        return AimedGround(view.Position, view.Forward, out var point) ? SendFollowersTo(point) : 0;
    }

    private void FindPlayer()
    {
        playerObj ??= SceneObject.FindWithTag("Player");
        if (playerObj != null) walker ??= playerObj.GetComponent<BodyWalker>();
    }
}
