using System.Collections;
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;

namespace Dustline.Game.Combat;

// The behaviour routines: watch, patrol, attack with its shots; the turn beside them; orders, voice, footsteps, model yaw.
public sealed partial class AI
{
    private static readonly WaitSeconds CycleWaitTime = Wait.Seconds(CycleTime);

    /// <summary>One frame right after the first <see cref="InitializeAnim"/>, the decision cycle otherwise.</summary>
    private object? CycleWait() => animInit ? null : CycleWaitTime;

    /// <summary>Guards the home point, follows the player, or walks (runs, under an order) to an ordered point.</summary>
    public IEnumerator StandWatch()
    {
        Behaviour = nameof(StandWatch);
        while (true)
        {
            if (huntPlayer)
            {
                StartRoutine(SpawnNPC());
                yield break;
            }
            EffectiveRange();
            PlayerCollisions();
            CanSeeTarget();
            if (Engages())
            {
                yield return StartRoutine(AttackTarget());
                Behaviour = nameof(StandWatch);
            }
            else RegistrySearch();

            if (attackTime < Now)
            {
                if (!followPlayer || orderedMove)
                {
                    if (Vector3.Distance(startPosition, myTransform!.Position) > pickNextDestDist)
                    {
                        speedAmt = orderedMove ? runSpeed : walkSpeed;
                        InitializeAnim();
                        TravelToPoint(startPosition);
                    }
                    else Halt();
                }
                else if (playerTransform != null && Vector3.Distance(playerTransform.Position, myTransform!.Position) > pickNextDestDist)
                {
                    InitializeAnim();
                    FollowThePlayer();
                }
                else Halt();
            }
            yield return CycleWait();
        }
    }

    /// <summary>Walks the waypoint group back and forth; follows the player and carries out move orders too.</summary>
    public IEnumerator Patrol()
    {
        Behaviour = nameof(Patrol);
        while (true)
        {
            if (huntPlayer)
            {
                StartRoutine(SpawnNPC());
                yield break;
            }
            if (curWayPoint == null || waypointGroup == null)
            {
                StartRoutine(StandWatch());
                yield break;
            }
            var p = curWayPoint.Position;
            var pos = myTransform!.Position;
            var d = Vector3.Distance(p, pos);
            var i = waypointGroup.IndexOf(curWayPoint);
            var n = waypointGroup.Count;
            if (patrolOnce && i == n - 1)
            {
                if (d < pickNextDestDist)
                {
                    GuardWaypoint(p);
                    yield break;
                }
            }
            else if (d < pickNextDestDist)
            {
                if (n == 1)
                {
                    GuardWaypoint(p);
                    yield break;
                }
                curWayPoint = PickNextWaypoint(curWayPoint, i);
                if (spawned) walkOnPatrol = true;
            }

            EffectiveRange();
            PlayerCollisions();
            CanSeeTarget();
            if (Engages())
            {
                yield return StartRoutine(AttackTarget());
                Behaviour = nameof(Patrol);
                yield return CycleWaitTime;
                continue;
            }
            RegistrySearch();
            if (attackTime >= Now)
            {
                yield return CycleWaitTime;
                continue;
            }

            if (orderedMove && followPlayer)
            {
                speedAmt = walkOnPatrol ? walkSpeed : runSpeed;
                TravelToPoint(p);
            }
            else if (orderedMove)
            {
                if (Vector3.Distance(startPosition, myTransform.Position) > pickNextDestDist)
                {
                    speedAmt = runSpeed;
                    TravelToPoint(startPosition);
                }
                else
                {
                    Halt();
                    StartRoutine(StandWatch());
                    yield break;
                }
            }
            else if (followPlayer)
            {
                if (playerTransform != null && Vector3.Distance(playerTransform.Position, myTransform.Position) > pickNextDestDist) FollowThePlayer();
                else Halt();
            }
            else
            {
                speedAmt = walkOnPatrol ? walkSpeed : runSpeed;
                TravelToPoint(p);
            }
            yield return CycleWaitTime;
        }
    }

    private void GuardWaypoint(Vector3 p)
    {
        speedAmt = 0f;
        startPosition = p;
        StartRoutine(StandWatch());
    }

    /// <summary>The next waypoint, walking the list back and forth; only the index of the current one is used.</summary>
    public Transform? PickNextWaypoint(Transform? currentWaypoint, int curWaypointNumber)
    {
        _ = currentWaypoint;
        var list = waypointGroup?.wayPoints;
        if (list == null || list.Count == 0) return null;
        var n = list.Count;
        if (n == 1) return list[0];
        var k = curWaypointNumber;
        if (countBackwards)
        {
            // A waypoint no longer in the list (index -1) turns like the first one.
            if (k <= 0)
            {
                countBackwards = false;
                return list[1];
            }
            return list[Math.Min(k, n) - 1];
        }
        if (k < n - 1) return list[k + 1];
        countBackwards = true;
        return list[k - 1];
    }

    /// <summary>Engages the target: closes in, turns, stops and shoots; ends when the target is gone, lost or too far.</summary>
    public IEnumerator AttackTarget()
    {
        Behaviour = nameof(AttackTarget);
        engagedTime = Now;
        while (true)
        {
            if (Time.TimeSinceSceneLoad < SenseGraceTime) yield return Wait.Seconds(SenseGraceTime);
            if (target == null || (TargetAIComponent != null && !TargetAIComponent.IsActiveAndEnabled && !huntPlayer))
            {
                damaged = false;
                heardPlayer = false;
                heardTarget = false;
                timeout = 0f;
                TargetAIComponent = null;
                yield break;
            }
            var now = Now;
            if (now > lastTauntTime + tauntDelay && Rand.Value < tauntChance && (alertTaunt || alertSnds.Length == 0) && tauntSnds.Length > 0)
            {
                if (vocalFx != null) vocalFx.Volume = tauntVol;
                VoiceLine(tauntSnds[Rand.Range(0, tauntSnds.Length)]);
                lastTauntTime = now;
            }
            if (!alertTaunt && alertSnds.Length > 0)
            {
                if (vocalFx != null) vocalFx.Volume = alertVol;
                VoiceLine(alertSnds[Rand.Range(0, alertSnds.Length)]);
                lastTauntTime = now;
                alertTaunt = true;
            }

            var d = Vector3.Distance(myTransform!.Position, target.Position);
            if (huntPlayer)
            {
                InitializeAnim();
                target = playerTransform;
                speedAmt = runSpeed;
                if (playerTransform != null) TravelToPoint(playerTransform.Position);
            }
            else
            {
                if (heardPlayer && (IsBody(target) || IsLeanPoint(target)))
                {
                    InitializeAnim();
                    speedAmt = runSpeed;
                    SearchTarget(lastVisibleTargetPosition);
                }
                if (heardTarget)
                {
                    InitializeAnim();
                    speedAmt = runSpeed;
                    SearchTarget(lastVisibleTargetPosition);
                }
                if (d > attackRangeAmt)
                {
                    target = null;
                    speedAmt = walkSpeed;
                    yield break;
                }
            }
            if (target == null)
            {
                yield return CycleWait();
                continue;
            }
            lastVisibleTargetPosition = pursueTarget && LeanTransform != null ? LeanTransform.Position : AimPoint(target);

            CanSeeTarget();
            if (targetVisible)
            {
                timeout = Now + MemoryTime;
                if (SeekCover(target.Position))
                {
                    yield return CycleWait();
                    continue;
                }
                if (d > shootRange)
                {
                    if (!huntPlayer) SearchTarget(lastVisibleTargetPosition);
                }
                else
                {
                    if (!turning) RotateTowards(lastVisibleTargetPosition, AttackTurnSpeed, TurnTime, true);
                    speedAmt = 0f;
                    SetSpeed(0f);
                    SetAgentSpeed(0f);
                }
                InitializeAnim();
                speedAmt = runSpeed;
                var flat = lastVisibleTargetPosition - EyePoint;
                flat.Y = 0f;
                var a = MathX.Angle(myTransform.Forward, flat);
                if (d < shootRange && a < ShootAngle)
                {
                    if (attackFinished)
                    {
                        // The shot runs as states of this routine: the attack pose and its delay, the shot
                        // and its pause; the cycle goes on the frame after the pause, as after a nested routine.
                        yield return ShootWindUp();
                        yield return ShootFire();
                        attackFinished = true;
                        yield return null;
                        Behaviour = nameof(AttackTarget);
                        yield return CycleWait();
                        continue;
                    }
                    speedAmt = 0f;
                    SetSpeed(0f);
                    StopAgent();
                }
            }
            else if (!huntPlayer && attackFinished)
            {
                if (timeout <= Now)
                {
                    heardPlayer = false;
                    heardTarget = false;
                    alertTaunt = false;
                    speedAmt = 0f;
                    SetSpeed(0f);
                    StopAgent();
                    target = null;
                    yield break;
                }
                InitializeAnim();
                speedAmt = runSpeed;
                SetSpeed(runSpeed);
                SearchTarget(lastVisibleTargetPosition);
            }
            yield return CycleWait();
        }
    }

    /// <summary>
    /// The start of one attack (<see cref="AttackTarget"/> runs it as a state): the attack pose, and the wait
    /// before the shot. The first shot of an engagement waits out the soldier's reaction as well.
    /// </summary>
    private WaitSecondsSlot ShootWindUp()
    {
        attackFinished = false;
        speedAmt = 0f;
        SetSpeed(0f);
        StopAgent();
        SetAnimState(AnimAttack);
        FireAttackTrigger();
        // In whole hundredths, which no frame can tell apart.
        return _shotWait.For(Hundredths(delayShootTime + MathF.Max(0f, engagedTime + Settings.ReactionTime - Now)));
    }

    /// <summary>The shot of an attack, and the pause after it before the attack is finished.</summary>
    private WaitSecondsSlot ShootFire()
    {
        npcWeapon?.Fire();
        if (cancelAttackTaunt) vocalFx?.Stop();
        attackTime = Now + AttackHoldTime;
        return _shotWait.For(Hundredths(delayShootTime + Rand.Range(shotDuration, shotDuration + ShotPauseSpread)));
    }

    // The waits of the attack's shot, set before each yield: a random pause is no new wait.
    private readonly WaitSecondsSlot _shotWait = new();

    private static float Hundredths(float seconds) => MathF.Round(seconds * 100f) / 100f;

    /// <summary>How close on the ground a point must be to the NPC for a turn toward it to have no direction (metres).</summary>
    public const float TurnDeadZone = 1e-3f;

    // The running turn: its point, speed, length, whether it follows the attacked target, when it started,
    // and the frame it started in (its first step is taken at once, the next ones from the next frame on).
    private Vector3 _turnPoint;
    private float _turnSpeed, _turnTime, _turnStart;
    private bool _turnAttacking, _turnRunning;
    private int _turnFrame;

    /// <summary>
    /// Turns on the spot toward a point (or the target while attacking) for at most <paramref name="turnTimer"/>
    /// seconds, beside whatever routine runs: the first step now, then one a frame after the routines ran, until
    /// the time is up, <see cref="cancelRotate"/> is set or the point has no direction. A new turn replaces a running one.
    /// </summary>
    public void RotateTowards(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
    {
        _turnPoint = position;
        _turnSpeed = rotationSpeed;
        _turnTime = turnTimer;
        _turnAttacking = attacking;
        _turnStart = Now;
        _turnFrame = Time.FrameCount;
        _turnRunning = true;
        SetSpeed(0f);
        StopAgent();
        TurnStep();
    }

    protected override void LateUpdate()
    {
        if (_turnRunning && _turnFrame != Time.FrameCount) TurnStep();
    }

    /// <summary>A soldier switched off (killed, or its object put away) drops its turn, so it turns again once it is back.</summary>
    protected override void OnDisable()
    {
        _turnRunning = false;
        turning = false;
        cancelRotate = false;
    }

    /// <summary>One frame of the running turn, or its end.</summary>
    private void TurnStep()
    {
        if (Now < _turnStart + _turnTime && !cancelRotate)
        {
            turning = true;
            if (pursueTarget && LeanTransform != null) _turnPoint = LeanTransform.Position;
            else if (target != null && _turnAttacking && (IsBody(target) || TargetNpcEnabled)) lastVisibleTargetPosition = AimPoint(target);
            else lastVisibleTargetPosition = _turnPoint;
            var pos = myTransform!.Position;
            var dx = lastVisibleTargetPosition.X - pos.X;
            var dz = lastVisibleTargetPosition.Z - pos.Z;
            // A point straight above or below gives no way to face: the turn ends. A point on the NPC's own
            // x or z line is a real direction and is turned to (a sentry in line with the player must turn).
            if (MathF.Abs(dx) >= TurnDeadZone || MathF.Abs(dz) >= TurnDeadZone)
            {
                var want = MathX.LookRotation(new Vector3(dx, 0f, dz));
                var turned = MathX.Slerp(myTransform.Rotation, want, _turnSpeed * Time.DeltaTime);
                myTransform.Rotation = MathX.Euler(0f, MathX.ToEuler(turned).Y, 0f);
                return;
            }
        }
        _turnRunning = false;
        turning = false;
        cancelRotate = false;
    }

    /// <summary>Sends the path agent to a point at the current speed; nothing while an attack runs.</summary>
    public void TravelToPoint(Vector3 position)
    {
        if (!attackFinished) return;
        crouching = false;
        SetDestination(position);
        ResumeAgent();
        SetAgentSpeed(speedAmt);
        SetSpeed(speedAmt);
    }

    /// <summary>Sets the animation state and the footstep interval for a speed.</summary>
    public void SetSpeed(float speed)
    {
        var hasPath = AgentHasPath;
        if (speed > 0f && hasPath) crouching = false;
        if (speed > walkSpeed && hasPath)
        {
            SetAnimState(AnimRun);
            stepInterval = runStepTime;
        }
        else if (speed > 0f && hasPath)
        {
            SetAnimState(AnimWalk);
            stepInterval = walkStepTime;
        }
        else
        {
            if (attackFinished && attackTime < Now) SetAnimState(AnimIdle);
            stepInterval = -1f;
        }
    }

    /// <summary>Makes a point the NPC's home and sends it there (running when asked); a running turn ends.</summary>
    public void GoToPosition(Vector3 position, bool runToPos)
    {
        startPosition = position;
        orderedMove = runToPos;
        cancelRotate = true;
    }

    /// <summary>The player used the NPC: a friendly NPC that follows on use toggles following (and counts rapid uses for a joke).</summary>
    public void CommandNPC()
    {
        var now = Now;
        if (factionNum != 1 || !followOnUse) return;
        if (now > commandedTime + CommandDebounce)
        {
            orderedMove = false;
            cancelRotate = false;
            commandedTime = now;
            if (attackFinished && !turning && playerTransform != null)
                RotateTowards(playerTransform.Position, CommandTurnSpeed, TurnTime, false);
            if (followPlayer)
            {
                CommandLine(stayFx1, stayFx2, now);
                startPosition = myTransform!.Position;
                followPlayer = false;
            }
            else
            {
                CommandLine(followFx1, followFx2, now);
                followPlayer = true;
            }
        }
        if (jokeFx == null) return;
        float t;
        if (jokeCount != 0) t = talkedTime;
        else
        {
            talkedTime = now;
            t = now;
        }
        if (now < t + CommandDebounce)
        {
            talkedTime = now;
            jokeCount++;
            if (jokeCount > jokeActivate)
            {
                VoiceLine(jokeFx2 == null || Rand.Value > 0.5f ? jokeFx : jokeFx2);
                jokePlaying = now;
                jokeCount = 0;
            }
        }
        else jokeCount = 0;
    }

    private void CommandLine(AudioClip? first, AudioClip? second, float now)
    {
        if (first == null && second == null) return;
        if (jokeFx != null && !(jokePlaying + jokeFx.Length < now)) return;
        VoiceLine(Rand.Value > 0.5f ? first : second);
    }

    /// <summary>The first call sets <see cref="animInit"/> (one fast cycle); every later call clears it.</summary>
    public void InitializeAnim()
    {
        if (animInit || animInitialized) animInit = false;
        else
        {
            animInit = true;
            animInitialized = true;
        }
    }

    /// <summary>Footsteps for the NPC's whole life, at the interval the speed sets.</summary>
    public IEnumerator PlayFootSteps()
    {
        while (true)
        {
            if (footSteps.Length > 0 && stepInterval > 0f && footstepsFx != null)
            {
                footstepsFx.Pitch = 1f;
                footstepsFx.Volume = footStepVol;
                footstepsFx.PlayOneShot(footSteps[Rand.Range(0, footSteps.Length)]);
            }
            if (stepInterval > 0f) yield return Wait.Seconds(stepInterval);
            else yield return null;
        }
    }

    /// <summary>Turns the model by its idle or moving yaw offset, each frame for the NPC's whole life.</summary>
    public IEnumerator UpdateModelYaw()
    {
        while (true)
        {
            yawAmt = MathX.MoveTowards(yawAmt, stepInterval > 0f ? movingYaw : idleYaw, ModelYawRate * Time.DeltaTime);
            if (objectWithAnims != null) objectWithAnims.LocalRotation = MathX.Euler(0f, yawAmt, 0f);
            yield return null;
        }
    }

    // ---- shared steps ----

    private void Halt()
    {
        speedAmt = 0f;
        StopAgent();
        SetSpeed(0f);
        if (attackFinished && attackTime < Now) SetAnimState(AnimIdle);
    }

    private void FollowThePlayer()
    {
        if (playerTransform == null) return;
        var now = Now;
        var d = Vector3.Distance(playerTransform.Position, myTransform!.Position);
        if (d > 2f * pickNextDestDist)
        {
            speedAmt = runSpeed;
            lastRunTime = now;
        }
        else if (now > lastRunTime + RunHoldTime) speedAmt = walkSpeed;
        TravelToPoint(playerTransform.Position);
    }

    private void EffectiveRange() => attackRangeAmt = Now < attackedTime + MemoryTime ? HurtRangeFactor * attackRange : attackRange;

    private bool Engages() => (target != null && targetVisible) || heardPlayer || heardTarget;

    private void RegistrySearch() => managerRegistry?.FindClosestTarget(SceneObject, this, myTransform!.Position, attackRangeAmt, factionNum);

    private void PlayerCollisions()
    {
        if (collisionState || playerObj == null || !playerObj.ActiveInHierarchy || FPSWalker?.capsule == null) return;
        IgnoreCollisions(FPSWalker.capsule);
        collisionState = true;
    }

    /// <summary>A voice line: a slightly varied pitch, fully 3D, overlapping whatever still plays.</summary>
    private void VoiceLine(AudioClip? clip)
    {
        if (vocalFx == null || clip == null) return;
        vocalFx.Pitch = Rand.Range(VoicePitchMin, VoicePitchMax);
        vocalFx.SpatialBlend = 1f;
        vocalFx.PlayOneShot(clip);
        Shell.AccessibilitySettings.Heard(clip);
    }
}
