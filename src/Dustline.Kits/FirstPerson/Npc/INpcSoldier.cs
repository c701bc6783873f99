using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;

namespace Dustline.Kits.FirstPerson.Npc;

/// <summary>
/// What the kit's NPC pieces (registry, damage receiver, weapon, spawner, move trigger) read and write
/// on an NPC soldier's brain. The game's soldier component implements it over its own public fields,
/// so the kit never names the game's class.
/// </summary>
public interface INpcSoldier
{
    /// <summary>The brain component itself (its object, its routines, its enabled flag).</summary>
    Component Brain { get; }

    int FactionNum { get; }

    bool HuntPlayer { get; set; }

    /// <summary>Height of the eye point above the NPC's position.</summary>
    float EyeHeight { get; }

    /// <summary>The NPC's position plus world up times <see cref="EyeHeight"/>.</summary>
    Vector3 EyePoint { get; }

    /// <summary>Factor on the player's detection range while crouched.</summary>
    float SneakRangeMod { get; }

    bool HeardPlayer { get; }

    /// <summary>Current target: the player's body, the player's lean point or another NPC's transform.</summary>
    Transform? Target { get; set; }

    /// <summary>Aim height above the target's position.</summary>
    float TargetEyeHeight { get; set; }

    /// <summary>The brain of the NPC currently targeted; null for the player or nobody.</summary>
    INpcSoldier? TargetNpc { get; set; }

    Vector3 LastVisibleTargetPosition { get; set; }

    /// <summary>Until when the NPC counts as attacking (game time).</summary>
    float AttackTime { get; }

    // Written by the damage receiver.
    float AttackedTime { get; set; }

    bool Damaged { get; set; }

    bool PlayerAttacked { get; set; }

    bool IgnoreFriendlyFire { get; }

    // Orders.
    bool FollowPlayer { get; set; }

    bool OrderedMove { get; }

    bool LeadPlayer { get; }

    AudioClip? MoveToFx1 { get; }

    AudioClip? MoveToFx2 { get; }

    /// <summary>Plays a voice line on the NPC's voice source (random pitch, overlapping).</summary>
    void PlayVoiceLine(AudioClip? clip);

    /// <summary>Sends the NPC to a point (and makes it its home); runs there when asked.</summary>
    void GoToPosition(Vector3 position, bool runToPos);

    // Set by the spawner.
    bool Spawned { get; set; }

    NpcSpawner? OwnSpawner { get; set; }

    WaypointGroup? Waypoints { get; set; }

    int FirstWaypoint { get; set; }

    bool WalkOnPatrol { get; set; }

    bool StandWatch { get; set; }

    /// <summary>Starts the NPC's start-up routine (placing it on the nav mesh, then its first behaviour).</summary>
    void StartSpawn();

    /// <summary>The NPC's animator (on its model object), if any.</summary>
    Animator? AnimatorComponent { get; }

    /// <summary>The NPC's footstep and voice sources, silenced at death.</summary>
    void SilenceVoice();
}
