using System.Collections;
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Game.Combat;

// Set-up, start-up, and the senses: sight, hearing and the target bookkeeping.
public sealed partial class AI
{
    private float Now => Time.GameTime;

    /// <summary>Keeps watch all round from the start (a guard who expects trouble): a player behind it is seen as one in front.</summary>
    public bool alert;

    /// <summary>Sight tests run since start, by every NPC (the benchmark checks they are not per frame).</summary>
    internal static long SightTests { get; private set; }

    private bool IsBody(Transform? t) => t != null && t == playerTransform;

    private bool IsLeanPoint(Transform? t) => t != null && FPSWalker?.leanPoint != null && t == FPSWalker.leanPoint.Transform;

    private Transform? LeanTransform => FPSWalker?.leanPoint?.Transform;

    private bool HasBodyCapsule => FPSWalker?.capsule != null;

    private float BodyAimHeight => PlayerBody.AimHeight(FPSWalker);

    private bool TargetNpcEnabled => TargetAIComponent != null && TargetAIComponent.IsActiveAndEnabled;

    /// <summary>The point an NPC aims at on a target: its position plus its own up times the aim height.</summary>
    private Vector3 AimPoint(Transform t) => t.Position + t.Up * targetEyeHeight;

    private static bool IsPartOf(Transform hit, Transform? of) => of != null && hit.IsChildOf(of);

    protected override void OnEnable()
    {
        myTransform = Transform;
        upVec = Vector3.UnitY;
        startPosition = myTransform.Position;
        timeout = 0f;
        attackedTime = -16f;
        if (jokeFx != null) jokePlaying = -2f * jokeFx.Length;
        collisionState = false;
        // The sources are made on the first enabling and kept, so re-enabling does not pile them up.
        footstepsFx ??= MakeSource(footStepVol);
        vocalFx ??= MakeSource(vocalVol);
        searchMask = SightLayers;
        objectWithAnims ??= myTransform;
        AnimatorComponent = FindAnimator(objectWithAnims);
        ReadCamera(out var cameraWeaponObj);
        playerTransform = playerObj?.Transform;
        playerWeaponRack = cameraWeaponObj?.GetComponentInChildren<WeaponRack>(includeInactive: true);
        FPSWalker = playerObj?.GetComponent<BodyWalker>();
        npcWeapon = GetComponent<NpcWeapon>();
        damageReceiver = GetComponent<NpcDamageReceiver>();
        colliders = FindColliders();
        attackRangeAmt = attackRange;
        SetAnimState(AnimIdle);
        if (!spawned)
        {
            StopAllRoutines();
            StartRoutine(SpawnNPC());
        }
    }

    protected override void Start()
    {
        NPCMgrObj = SceneObject.Find(NpcRegistry.ManagerName);
        managerRegistry = NPCMgrObj?.GetComponent<NpcRegistry>();
        ReadCamera(out var cameraWeaponObj);
        if (playerObj != null && playerTransform != playerObj.Transform)
        {
            playerTransform = playerObj.Transform;
            FPSWalker = playerObj.GetComponent<BodyWalker>();
        }
        playerWeaponRack ??= cameraWeaponObj?.GetComponentInChildren<WeaponRack>(includeInactive: true);
        agent = FindAgent();
        if (Rand.Value > randomSpawnChance)
        {
            // This NPC is not in this play of the scene.
            StopAllRoutines();
            SceneObject.Destroy(SceneObject);
            Enabled = false;
            return;
        }
        managerRegistry?.Register(this);
    }

    private AudioSource MakeSource(float volume)
    {
        var s = SceneObject.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.SpatialBlend = 1f;
        s.Pitch = 1f;
        s.DopplerLevel = 0f;
        s.MaxDistance = SourceMaxDistance;
        // Each clip carries as far as its kind does (a shout about 40 m, a step less).
        s.RolloffMode = AudioRolloffMode.Natural;
        s.Volume = volume;
        return s;
    }

    /// <summary>The player and its weapon object, from the view camera on the main camera.</summary>
    private void ReadCamera(out SceneObject? cameraWeaponObj)
    {
        cameraWeaponObj = null;
        var camera = SceneObject.FindWithTag("MainCamera")?.GetComponent<CameraControl>();
        if (camera == null) return;
        playerObj = camera.playerObj;
        // The camera learns its weapon object from the player controller in its own start-up, which
        // may come after this NPC's; the controller has it from the start.
        cameraWeaponObj = camera.weaponObj ?? playerObj?.GetComponent<PlayerController>()?.weaponObj;
    }

    /// <summary>Puts the NPC on the nav mesh and hands it to its first behaviour.</summary>
    public IEnumerator SpawnNPC()
    {
        Behaviour = nameof(SpawnNPC);
        yield return Wait.Seconds(SpawnWait);
        agent = FindAgent();
        ResetAgent();
        if (!AgentOnNavMesh) yield return null;
        if (!AgentOnNavMesh)
        {
            Log.Error($"NPC '{Name}' cannot find the navigation mesh at {Transform.Position}: build the scene's navigation mesh or place the NPC closer to it.");
            Behaviour = "";
            yield break;
        }
        spawnTime = Now;
        StartRoutine(PlayFootSteps());
        if (objectWithAnims != myTransform) StartRoutine(UpdateModelYaw());

        if (huntPlayer)
        {
            factionNum = 2;
            target = playerTransform;
            targetEyeHeight = BodyAimHeight;
            if (target != null) lastVisibleTargetPosition = AimPoint(target);
            attackRange = HunterRange;
            StartRoutine(AttackTarget());
            speedAmt = runSpeed;
            if (playerTransform != null) TravelToPoint(playerTransform.Position);
        }
        else if (!standWatch && waypointGroup != null && firstWaypoint >= 1 && waypointGroup.Count >= firstWaypoint
                 && waypointGroup.wayPoints[firstWaypoint - 1] is { } first)
        {
            curWayPoint = first;
            speedAmt = runSpeed;
            startPosition = first.Position;
            TravelToPoint(startPosition);
            StartRoutine(Patrol());
        }
        else
        {
            TravelToPoint(startPosition);
            StartRoutine(StandWatch());
        }
    }

    /// <summary>
    /// The sight and hearing test: updates <see cref="targetVisible"/>, and may switch the target
    /// between the player's body and lean point, drop a stale target, or note a heard shot.
    /// </summary>
    public void CanSeeTarget()
    {
        SightTests++;
        var now = Now;
        if (now < spawnTime + SenseGraceTime) return;

        if ((TargetAIComponent != null && !TargetAIComponent.IsActiveAndEnabled)
            || (target != null && (target.SceneObject.IsDestroying || !target.SceneObject.ActiveInHierarchy)))
        {
            target = null;
            TargetAIComponent = null;
            targetVisible = false;
            heardTarget = false;
            return;
        }

        if ((factionNum != 1 || playerAttacked) && HasBodyCapsule && playerTransform != null)
        {
            var eye = EyePoint;
            var hearingPoint = playerTransform.Position + upVec * BodyAimHeight;
            var d = Vector3.Distance(eye, hearingPoint);
            if (huntPlayer)
            {
                target = playerTransform;
                targetEyeHeight = BodyAimHeight;
            }
            else if (!heardPlayer && HearsPlayer(now, d))
            {
                if (IsLeanPoint(target))
                {
                    targetEyeHeight = 0f;
                    pursueTarget = true;
                }
                else
                {
                    target = playerTransform;
                    targetEyeHeight = BodyAimHeight;
                }
                timeout = now + MemoryTime;
                heardPlayer = true;
                return;
            }
            if (d < attackRangeAmt) TrackLean(now, d);
        }

        if (!(IsBody(target) || IsLeanPoint(target) || (target != null && TargetNpcEnabled)))
        {
            targetVisible = false;
            return;
        }

        var from = EyePoint;
        targetPos = AimPoint(target!);
        targetDistance = Vector3.Distance(from, targetPos);
        targetDirection = targetDistance > 0f ? (targetPos - from) / targetDistance : myTransform!.Forward;
        if (targetDistance > attackRangeAmt)
        {
            sightBlocked = true;
            targetVisible = false;
            return;
        }

        hitCount = CastSight(from, targetDirection, targetDistance);
        sightBlocked = false;

        if (!huntPlayer && !alert && timeout < now && now > attackedTime + MemoryTime && (IsBody(target) || IsLeanPoint(target))
            && !heardPlayer && !(FPSWalker?.sprinting ?? false) && !HearsSteps(targetDistance)
            && Vector3.Dot(targetDirection, myTransform!.Forward) < BehindDot)
        {
            sightBlocked = true;
            playerIsBehind = true;
            targetVisible = false;
            return;
        }
        playerIsBehind = false;

        // The hits come unsorted. Judged one by one in that order, a wall behind which the target
        // stands would hide it or not depending on which hit the cast listed first; so one pass finds
        // the nearest blocking hit and the nearest hit on the target, and the nearer of the two decides.
        var friendly = factionNum == 1 && !playerAttacked;
        var nearestBlock = float.PositiveInfinity;
        var nearestTarget = float.PositiveInfinity;
        var targetHit = -1;
        for (var i = 0; i < hitCount; i++)
        {
            var hit = hits[i];
            var t = hit.Transform;
            var partOfTarget = IsPartOf(t, target);
            var blocks = (!partOfTarget && !IsPartOf(t, myTransform))
                || (friendly && (hit.Collider == FPSWalker?.capsule || hit.Collider == FPSWalker?.leanCollider));
            if (blocks) nearestBlock = MathF.Min(nearestBlock, hit.Distance);
            else if (partOfTarget && hit.Distance < nearestTarget)
            {
                nearestTarget = hit.Distance;
                targetHit = i;
            }
        }
        if (nearestBlock < nearestTarget)
        {
            Blocked(now);
            return;
        }
        if (targetHit >= 0) attackHit = hits[targetHit];
        pursueTarget = IsLeanPoint(target);
        targetVisible = true;
    }

    /// <summary>The hearing rules, in their order: no shot heard right after a drop, out of range, while busy with an NPC, without a gun, long after the shot, or from a silent weapon.</summary>
    private bool HearsPlayer(float now, float d)
    {
        if (!(now > (FPSWalker?.dropTime ?? float.NegativeInfinity) + DropMaskTime)) return false;
        if (!(d < listenRange)) return false;
        if (!(IsBody(target) || IsLeanPoint(target) || target == null)) return false;
        if (playerWeaponRack == null) return false;
        var weapon = playerWeaponRack.currentWeapon;
        if (weapon == null) return false;
        playerCurrentWeapon = weapon;
        if (!(now < weapon.shootStartTime + ShotHeardTime)) return false;
        return !weapon.silent;
    }

    /// <summary>
    /// Whether the player's steps give it away from behind: it moves, not prone, inside the soldier's
    /// <see cref="AISettings.StepsHeardRange"/> (at the sneak factor of it while crouching).
    /// </summary>
    private bool HearsSteps(float d)
    {
        var w = FPSWalker;
        if (w == null || !w.moving || w.prone || !w.grounded) return false;
        var range = Settings.StepsHeardRange * (w.crouched ? sneakRangeMod : 1f);
        return d < range;
    }

    /// <summary>Aims at the lean point while the player leans out (once alerted), and back at the body when upright or close.</summary>
    private void TrackLean(float now, float d)
    {
        var lean = MathF.Abs(FPSWalker?.leanAmt ?? 0f);
        if (d > LeanNearDistance && lean > LeanThreshold && IsBody(target) && (now < attackedTime + MemoryTime || heardPlayer) && LeanTransform != null)
        {
            target = LeanTransform;
            targetEyeHeight = 0f;
        }
        if ((d < LeanNearDistance || lean < LeanThreshold) && IsLeanPoint(target))
        {
            target = playerTransform;
            targetEyeHeight = BodyAimHeight;
        }
    }

    private void Blocked(float now)
    {
        sightBlocked = true;
        if (TargetAIComponent != null && !huntPlayer && TargetAIComponent.attackTime > now && target != null
            && Vector3.Distance(myTransform!.Position, target.Position) < listenRange)
        {
            timeout = now + MemoryTime;
            heardTarget = true;
        }
        targetVisible = false;
    }

    /// <summary>Runs toward the target's current position, or forgets it when it is no longer valid. The point is not used.</summary>
    public void SearchTarget(Vector3 point)
    {
        _ = point;
        if (!attackFinished) return;
        if (!IsBody(target) && !IsLeanPoint(target) && !TargetNpcEnabled)
        {
            timeout = 0f;
            damaged = false;
            return;
        }
        if (!huntPlayer && target != null)
        {
            speedAmt = runSpeed;
            TravelToPoint(target.Position);
        }
    }

    /// <summary>Moves the NPC to another side; it forgets its target.</summary>
    public void ChangeFaction(int newFaction)
    {
        target = null;
        factionNum = newFaction;
    }
}
