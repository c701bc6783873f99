using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Kits.Missions;

namespace Dustline.Kits.FirstPerson.Npc;

/// <summary>
/// The NPC damage receiver, on an NPC's root object: its health, hit effects and sounds, the brain's
/// reaction to being hurt (who hurt it, and when), and its death: the brain, agent, weapon and
/// animator stop, the NPC leaves the registry and its spawner, the body falls, the kill is reported
/// to the scene's mission, and the body is removed after a while.
/// </summary>
public sealed partial class NpcDamageReceiver : Component, IDamageable
{
    /// <summary>Below this share of its starting health an NPC turns on whoever hurts it.</summary>
    public const float TurnOnAttackerShare = 0.65f;

    /// <summary>How long the kill-voice object stays on (seconds).</summary>
    public const float KillVoiceTime = 1f;

    public float hitPoints = 100f;

    /// <summary>The health the NPC started with (taken when it wakes).</summary>
    public float initialHitPoints;

    public bool dead;

    /// <summary>Seconds from the death to the body's removal.</summary>
    public float bodyRemoveDelay = 20f;

    /// <summary>Sounds of a hit and of the death (one picked at random), and their volume.</summary>
    public AudioClip[] hitSounds = [];

    public AudioClip[] dieSounds = [];

    public float hitVolume = 0.9f;

    /// <summary>A short-lived effect shown where a hit lands (blood puff), from the copies <see cref="HitEffectPool"/> keeps.</summary>
    public Template? hitEffect;

    /// <summary>The NPC's own kill-voice object, which a mission may show for a second at a kill (<see cref="ShowKillVoice"/>).</summary>
    public SceneObject? killVoiceObj;

    /// <summary>The model that falls at death (the NPC's own object when unset).</summary>
    public Transform? model;

    /// <summary>When the NPC died (game time).</summary>
    public float deathTime;

    /// <summary>The last blow taken.</summary>
    public DamageInfo lastHit;

    private INpcSoldier? _brain;

    /// <summary>Raised once, at the death (for HUDs and tests).</summary>
    public event Action<NpcDamageReceiver>? Died;

    protected override void Awake()
    {
        if (initialHitPoints <= 0f) initialHitPoints = hitPoints;
        _brain = GetComponent<INpcSoldier>();
    }

    // The hit effect's copies are made as the first body that shows it starts, not in the middle of a fight.
    protected override void Start()
    {
        if (hitEffect != null) HitEffectPool.Prepare(hitEffect);
    }

    private INpcSoldier? Brain => _brain ??= GetComponent<INpcSoldier>();

    /// <summary>Takes a hit: tells the brain who hurt it, plays the hit effect, and dies at no health left.</summary>
    public void ApplyDamage(in DamageInfo damage)
    {
        if (dead) return;
        var npc = Brain;
        var before = hitPoints;
        if (npc != null)
        {
            npc.AttackedTime = Time.GameTime;
            if (damage.Attacker != null && !damage.IsExplosion && !npc.Damaged && !npc.HuntPlayer && before < initialHitPoints * TurnOnAttackerShare)
                TurnOnAttacker(npc, damage.Attacker);
        }
        lastHit = damage;
        hitPoints -= damage.Amount;
        HitEffects(damage);
        if (hitPoints <= 0f) Die(damage);
        else GetComponent<NpcFlinch>()?.Kick(damage.Direction);
    }

    private static void TurnOnAttacker(INpcSoldier npc, SceneObject attacker)
    {
        var player = HitTargets.FindUp<PlayerController>(attacker);
        if (player != null)
        {
            if (npc.IgnoreFriendlyFire) return;
            var walker = player.walker ?? player.GetComponent<BodyWalker>();
            npc.Target = player.Transform;
            npc.TargetEyeHeight = PlayerBody.AimHeight(walker);
            npc.PlayerAttacked = true;
            npc.TargetNpc = null;
            npc.Damaged = true;
            return;
        }
        var other = HitTargets.FindUp<INpcSoldier>(attacker);
        if (other == null || other.FactionNum == npc.FactionNum) return;
        npc.Target = other.Brain.Transform;
        npc.TargetNpc = other;
        npc.TargetEyeHeight = other.EyeHeight;
        npc.Damaged = true;
    }

    private void HitEffects(in DamageInfo damage)
    {
        if (hitEffect != null)
        {
            var rot = damage.Direction.LengthSquared() > 0f ? MathX.LookRotation(-damage.Direction) : Quaternion.Identity;
            HitEffectPool.Show(hitEffect, damage.Point, rot);
        }
        PlayAt(hitPoints > 0f ? hitSounds : dieSounds, damage.Point);
    }

    private void PlayAt(AudioClip[] clips, Vector3 point)
    {
        if (clips.Length == 0) return;
        AudioSource.PlayClipAtPoint(clips[Rand.Range(0, clips.Length)], point, hitVolume);
    }

    /// <summary>The death: stops the NPC, lets the body fall, reports the kill and schedules the body's removal.</summary>
    public void Die(in DamageInfo damage)
    {
        if (dead) return;
        dead = true;
        hitPoints = 0f;
        deathTime = Time.GameTime;
        var npc = Brain;
        if (npc != null)
        {
            npc.Brain.StopAllRoutines();
            npc.Brain.Enabled = false;
            npc.SilenceVoice();
            if (npc.AnimatorComponent != null) npc.AnimatorComponent.Enabled = false;
            var registry = SceneObject.Find(NpcRegistry.ManagerName)?.GetComponent<NpcRegistry>();
            registry?.Unregister(npc);
            npc.OwnSpawner?.NpcDied(npc);
        }
        var weapon = GetComponent<NpcWeapon>();
        if (weapon != null) weapon.Enabled = false;
        StopAgent();
        StopColliders();

        var fall = damage.Direction;
        fall.Y = 0f;
        if (fall.LengthSquared() < 1e-6f) fall = -Transform.Forward;
        var ragdoll = GetComponent<NpcRagdoll>() ?? SceneObject.AddComponent<NpcRagdoll>();
        ragdoll.Collapse(model ?? Transform, Vector3.Normalize(fall));

        MissionLink.ReportKilled(new KillReport(SceneObject, damage.Attacker, IsPlayers(damage.Attacker), damage.Point));
        StartRoutine(BodyRemoval(ragdoll));
        Died?.Invoke(this);
    }

    /// <summary>Whether a blow came from the player (its gun, knife or grenade, all under the player's object).</summary>
    private static bool IsPlayers(SceneObject? attacker) => attacker != null && HitTargets.FindUp<PlayerController>(attacker) != null;

    /// <summary>Shows the NPC's kill-voice object for <see cref="KillVoiceTime"/> (a mission's choice at a kill).</summary>
    public void ShowKillVoice()
    {
        if (killVoiceObj == null) return;
        killVoiceObj.SetActive(true);
        CancelInvoke(nameof(HideKillVoice));
        Invoke(nameof(HideKillVoice), KillVoiceTime);
    }

    private void HideKillVoice() => killVoiceObj?.SetActive(false);

    /// <summary>Seconds the body takes to sink into the ground before it goes.</summary>
    public const float SinkTime = 1.5f;

    private System.Collections.IEnumerator BodyRemoval(NpcRagdoll ragdoll)
    {
        yield return Wait.Seconds(MathF.Max(0f, bodyRemoveDelay - SinkTime));
        var start = Time.GameTime;
        while (Time.GameTime < start + SinkTime)
        {
            ragdoll.Sink((Time.GameTime - start) / SinkTime);
            yield return null;
        }
        RemoveBody();
    }

    /// <summary>Removes the dead body and tells the managers.</summary>
    public void RemoveBody()
    {
        if (!dead || SceneObject.IsDestroying) return;
        MissionLink.ReportBodyRemoved(SceneObject);
        SceneObject.Destroy(SceneObject);
    }
}
