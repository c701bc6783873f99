using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;

namespace Dustline.Kits.FirstPerson.Npc;

/// <summary>
/// An NPC's gun: when the brain asks it to fire it aims at the brain's target (its aim point) with a
/// spread that grows with the distance and with how fast the shooter and the target move, keeps its
/// own fire rate, magazine and reload, and sends the shot along a ray that hurts the player or any
/// NPC it reaches first. Muzzle flash and shot sound with every shot, and a tracer streak running
/// down the shot's line on every <see cref="tracerEvery"/>th.
/// </summary>
public sealed partial class NpcWeapon : Component
{
    /// <summary>How long the muzzle flash shows (seconds).</summary>
    public const float FlashTime = 0.05f;

    public float damage = 9f;

    /// <summary>Shortest time between two shots (seconds).</summary>
    public float fireInterval = 0.15f;

    public int magazineSize = 30;
    public int bulletsLeft = 30;
    public float reloadTime = 2.2f;
    public bool reloading;

    /// <summary>How far a shot reaches.</summary>
    public float range = 150f;

    /// <summary>Spread (half-angle, degrees) at no distance, what each metre of distance adds, and what each metre per second of speed (shooter plus target) adds.</summary>
    public float baseSpread = 0.8f;

    public float spreadPerMetre = 0.06f;
    public float spreadPerSpeed = 0.9f;

    /// <summary>The widest spread a shot can have (degrees).</summary>
    public float maxSpread = 12f;

    /// <summary>
    /// Factor on the spread of a burst's first shot; each later shot of the burst is tighter, down to 1 at
    /// shot <see cref="burstTightenShots"/>. A burst ends when no shot has left for <see cref="burstGap"/> seconds.
    /// </summary>
    public float burstOpeningSpread = 1f;

    /// <inheritdoc cref="burstOpeningSpread"/>
    public int burstTightenShots = 1;

    /// <inheritdoc cref="burstOpeningSpread"/>
    public float burstGap = 3f;

    /// <summary>Shots of the running burst, counting the last one.</summary>
    public int burstShots;

    /// <summary>Impulse a shot hands to what it hits.</summary>
    public float force = 2f;

    /// <summary>Where shots leave the barrel (the brain's eye point when unset).</summary>
    public Transform? muzzle;

    public SceneObject? muzzleFlash;

    /// <summary>A streak one metre long along its own +Z, stretched and run along the line of a traced shot (null: no tracers).</summary>
    public SceneObject? tracer;

    /// <summary>Every how many shots one carries a tracer (0: none).</summary>
    public int tracerEvery = 3;

    /// <summary>How fast a tracer runs down the shot's line (metres per second) and how long its streak is (metres).</summary>
    public const float TracerSpeed = 400f, TracerLength = 6f;
    public AudioClip? fireSound;
    public AudioClip? reloadSound;
    public float fireVolume = 1f;

    /// <summary>The source shots play on (made when missing).</summary>
    public AudioSource? audioSource;

    /// <summary>When the last shot left (game time), and when the running reload ends.</summary>
    public float lastFireTime = -10f;

    public float reloadEndTime;

    /// <summary>Shots fired in all.</summary>
    public int shotsFired;

    /// <summary>Where the last shot was aimed and which way it went after the spread.</summary>
    public Vector3 lastAimPoint, lastShotDirection;

    /// <summary>The object the last shot hit (null for a miss).</summary>
    public SceneObject? lastHitObject;

    private INpcSoldier? _brain;
    private float _flashOffTime;
    private Vector3 _tracerFrom, _tracerDir;
    private float _tracerStart, _tracerReach;

    protected override void Awake()
    {
        _brain = GetComponent<INpcSoldier>();
        if (audioSource == null)
        {
            audioSource = SceneObject.AddComponent<AudioSource>();
            audioSource.PlayOnAwake = false;
            audioSource.SpatialBlend = 1f;
            audioSource.MaxDistance = 120f;
            // A clip that names its range (a rifle's is far beyond the default) carries that far.
            audioSource.RolloffMode = AudioRolloffMode.Natural;
            audioSource.DopplerLevel = 0f;
        }
        muzzleFlash?.SetActive(false);
        tracer?.SetActive(false);
    }

    protected override void Update()
    {
        var now = Time.GameTime;
        if (reloading && now >= reloadEndTime)
        {
            reloading = false;
            bulletsLeft = magazineSize;
        }
        if (muzzleFlash != null && muzzleFlash.ActiveSelf && now >= _flashOffTime) muzzleFlash.SetActive(false);
        if (tracer != null && tracer.ActiveSelf) MoveTracer(tracer, now);
    }

    /// <summary>Where the streak of a tracer lies along its shot's line a time after the shot: its head and tail distances from the muzzle, or false once it has passed the end.</summary>
    public static bool TracerSpan(float age, float reach, out float tail, out float head)
    {
        var run = MathF.Max(0f, age) * TracerSpeed;
        head = MathF.Min(run, reach);
        tail = MathF.Max(0f, run - TracerLength);
        return tail < reach;
    }

    private void MoveTracer(SceneObject streak, float now)
    {
        if (!TracerSpan(now - _tracerStart, _tracerReach, out var tail, out var head))
        {
            streak.SetActive(false);
            return;
        }
        var t = streak.Transform;
        t.Position = _tracerFrom + _tracerDir * ((head + tail) * 0.5f);
        t.Rotation = MathX.LookRotation(_tracerDir);
        t.LocalScale = new Vector3(1f, 1f, MathF.Max(0.01f, head - tail));
    }

    /// <summary>The spread half-angle (degrees) for a shot over a distance with both parties moving at a summed speed.</summary>
    public float SpreadFor(float distance, float speed) =>
        MathF.Min(maxSpread, baseSpread + spreadPerMetre * MathF.Max(0f, distance) + spreadPerSpeed * MathF.Max(0f, speed));

    /// <summary>The factor on the spread of the next shot: <see cref="burstOpeningSpread"/> for a burst's first, falling evenly to 1 at shot <see cref="burstTightenShots"/>.</summary>
    public float BurstFactor(float now)
    {
        var shot = now > lastFireTime + burstGap ? 0 : burstShots;
        var steps = Math.Max(1, burstTightenShots - 1);
        var t = Math.Clamp(shot / (float)steps, 0f, 1f);
        return MathX.Lerp(MathF.Max(1f, burstOpeningSpread), 1f, t);
    }

    /// <summary>Fires one shot at the brain's target if the gun is ready; false when it is not (rate, reload, no target).</summary>
    public bool Fire()
    {
        if (!IsActiveAndEnabled) return false;
        var brain = _brain ??= GetComponent<INpcSoldier>();
        var now = Time.GameTime;
        if (reloading || now < lastFireTime + fireInterval) return false;
        if (bulletsLeft <= 0)
        {
            StartReload();
            return false;
        }
        var target = brain?.Target;
        if (brain == null || target == null) return false;

        var origin = muzzle != null ? muzzle.Position : brain.EyePoint;
        var aim = target.Position + target.Up * brain.TargetEyeHeight;
        var toAim = aim - origin;
        var distance = toAim.Length();
        if (distance < 1e-4f) return false;
        var dir = toAim / distance;
        var spread = MathF.Min(maxSpread, SpreadFor(distance, OwnSpeed() + TargetSpeed(target)) * BurstFactor(now));
        dir = Scatter(dir, spread);

        burstShots = now > lastFireTime + burstGap ? 1 : burstShots + 1;
        lastFireTime = now;
        lastAimPoint = aim;
        lastShotDirection = dir;
        bulletsLeft--;
        shotsFired++;
        lastHitObject = ShootRay(origin, dir, out var reach);
        if (muzzleFlash != null)
        {
            muzzleFlash.SetActive(true);
            // A new roll each shot, so the flash never looks the same twice.
            muzzleFlash.Transform.LocalRotation = MathX.Euler(0f, 0f, Rand.Range(0f, 90f));
            _flashOffTime = now + FlashTime;
        }
        if (tracer != null && tracerEvery > 0 && shotsFired % tracerEvery == 0)
        {
            _tracerFrom = origin;
            _tracerDir = dir;
            _tracerStart = now;
            _tracerReach = reach;
            tracer.SetActive(true);
            MoveTracer(tracer, now);
        }
        if (fireSound != null) audioSource?.PlayOneShot(fireSound, fireVolume);
        if (bulletsLeft <= 0) StartReload();
        return true;
    }

    public void StartReload()
    {
        if (reloading) return;
        reloading = true;
        reloadEndTime = Time.GameTime + reloadTime;
        if (reloadSound != null) audioSource?.PlayOneShot(reloadSound, fireVolume);
    }

    /// <summary>A direction within a cone of <paramref name="halfAngle"/> degrees about <paramref name="dir"/>, uniform over the cone's disc.</summary>
    public static Vector3 Scatter(Vector3 dir, float halfAngle)
    {
        if (halfAngle <= 0f) return dir;
        var side = MathF.Abs(dir.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)) : Vector3.UnitX;
        var up = Vector3.Cross(dir, side);
        var disc = Rand.InsideUnitCircle * MathF.Tan(halfAngle * MathX.Deg2Rad);
        return Vector3.Normalize(dir + side * disc.X + up * disc.Y);
    }
}
