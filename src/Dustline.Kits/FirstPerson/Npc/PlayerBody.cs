using Dustline.Engine.Physics;

namespace Dustline.Kits.FirstPerson.Npc;

/// <summary>What the NPC side reads of the player's body.</summary>
public static class PlayerBody
{
    /// <summary>NPCs aim at the player's body this share of its capsule's height above its centre.</summary>
    public const float AimShare = 0.25f;

    /// <summary>The height of the player's body capsule (the walker's stance height when the capsule is not a capsule collider).</summary>
    public static float CapsuleHeight(BodyWalker? walker) => walker?.capsule switch
    {
        CapsuleCollider c => c.Height,
        _ => walker?.CapsuleHeight ?? BodyWalker.StandHeight,
    };

    /// <summary>The aim height on the player's body: a quarter of the capsule's height.</summary>
    public static float AimHeight(BodyWalker? walker) => CapsuleHeight(walker) * AimShare;
}
