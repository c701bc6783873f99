using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Ui;
using EngineAnimation = Dustline.Engine.Animation.Animation;
using Ui = Dustline.Engine.Ui;

namespace Dustline.Kits.Sniper;

/// <summary>
/// The bolt-action sniper rifle held by the player: fires projectiles from the centre of the view, kicks
/// the view, runs the bolt, cooldown and reload cycle with its clips and sounds, zooms the view camera
/// through <see cref="ZoomFOVLists"/>, sets the look sensitivity for the zoom, sways with movement, and
/// draws the plain crosshair when not zoomed. It decides no hits: the projectile does.
/// </summary>
/// <remarks>
/// <see cref="gunState"/>: 0 ready, 1 cooldown, 2 bolt cycle, 3 reload requested, 4 reloading. A bolt-action
/// shot goes 0, 1 (for <see cref="CooldownTime"/>), 0, 2 (the bolt chambers a round), 0; an empty magazine
/// 3, 4, 0, 2, 0. The rifle fires only with a chambered round (<see cref="AmmoIn"/>); the bolt moves one
/// round from <see cref="Clip"/> to the chamber; a reload refills the magazine without chambering.
/// </remarks>
public class Gun : Component
{
    /// <summary>The states of <see cref="gunState"/>.</summary>
    public const int Ready = 0, Cooldown = 1, Bolting = 2, ReloadRequested = 3, Reloading = 4;

    /// <summary>Fade of the bolt and reload clips (seconds).</summary>
    public const float ClipFade = 0.5f;

    /// <summary>Normalized times at which the bolt clip ends the cycle and the reload clip refills the magazine.</summary>
    public const float BoltDone = 0.9f, ReloadDone = 0.8f;

    /// <summary>Zoomed sensitivity per degree of field of view (times <see cref="MouseSensitive"/>).</summary>
    public const float ZoomSensitivityPerDegree = 0.16f / 10f;

    /// <summary>Share of the way the field of view eases to its target each frame.</summary>
    public const float FovEase = 0.1f;

    /// <summary>Shots are counted in thousandths of the aim direction.</summary>
    public const float Thousandth = 0.001f;

    /// <summary>Lowest pitch of the rifle's sounds (at slow time scales).</summary>
    public const float MinPitch = 0.5f;

    /// <summary>Seconds a muzzle flash and a casing stay.</summary>
    public const float MuzzleLife = 3f, ShellLife = 5f;

    /// <summary>Push and spin of an ejected casing.</summary>
    public const float ShellForce = 2f, ShellTorque = 10f;

    /// <summary>How far below its rest position the rifle is put when drawn (the sway brings it up).</summary>
    public const float DrawDrop = 1f;

    public bool Active = true;
    public Template? Bullets;
    public float LifeTimeBullet = 5f;
    public Template? Shell;
    public Transform? ShellSpawn;
    public Transform? MuzzlePoint;
    public Template? MuzzleFX;
    public Camera? NormalCamera;
    public float FireRate = 0.2f;
    public float KickPower = 10f;
    public float[] ZoomFOVLists = [];
    public int IndexZoom;
    public Vector2 Offset;
    public float CooldownTime = 0.8f;
    public float BoltTime = 0.35f;
    public Texture? CrosshairImg;
    public Texture? CrosshairZoom;
    public SceneObject? CrosshairZoomaaa;
    public bool HideGunWhileZooming = true;
    public AudioClip? SoundGunFire;
    public AudioClip? SoundBoltEnd;
    public AudioClip? SoundBoltStart;
    public AudioClip? SoundReloadStart;
    public AudioClip? SoundReloadEnd;
    public float MouseSensitive = 1f;
    public bool Zooming;
    public bool SemiAuto;
    public bool InfinityAmmo = true;
    public int BulletNum = 1;
    public int Spread;
    public int Clip = 30;
    public int ClipSize = 30;
    public int AmmoIn = 1;
    public int AmmoPack = 90;
    public int AmmoPackMax = 90;
    protected float MouseSensitiveZoom = 0.01f;
    protected bool boltout;
    protected float timefire;
    protected int gunState;
    protected AudioSource? audiosource;
    public float fovTemp;
    protected float cooldowntime;
    protected Quaternion rotationTemp = Quaternion.Identity;
    protected Vector3 positionTemp;
    public string IdlePose = "Idle";
    public string ShootPose = "Shoot";
    public string ReloadPose = "Reload";
    public string BoltPose = "Bolt";
    public SniperController? FPSmotor;
    public EngineAnimation? AnimationObject;
    public SceneObject? sliderZoom;
    public SceneObject? panel;

    /// <summary>Raised after every round leaves the rifle (HUDs, the bot, the shot's echo).</summary>
    public event Action<Gun>? ShotFired;

    /// <summary>The cycle state (see the remarks).</summary>
    public int GunState => gunState;

    /// <summary>The look multiplier in use while zoomed.</summary>
    public float ZoomSensitivity => MouseSensitiveZoom;

    /// <summary>Time of the last shot (game time).</summary>
    public float LastShotTime => timefire;

    /// <summary>The rest local position of the rifle.</summary>
    public Vector3 RestPosition => positionTemp;

    /// <summary>The chambered round and the magazine together: what can be fired before a reload.</summary>
    public int RoundsLeft => AmmoIn + Math.Max(0, Clip);

    /// <summary>True when <see cref="Shoot"/> would fire now.</summary>
    public bool CanFire => Active && gunState == Ready && AmmoIn > 0 && Time.GameTime - timefire > FireRate;

    /// <summary>A shot at rest, not yet fired: lets the first shot go at once.</summary>
    private bool _firedOnce;

    protected override void Awake()
    {
        rotationTemp = Transform.LocalRotation;
        positionTemp = Transform.LocalPosition;
        Transform.LocalPosition = positionTemp - new Vector3(0f, DrawDrop, 0f);
        audiosource = GetComponent<AudioSource>();
        // The controller is found among the children of the rifle's root unless the scene wired it (the
        // camera holder can be a top object of its own, apart from the player).
        FPSmotor ??= Transform.Root.SceneObject.GetComponentInChildren<SniperController>(true);
        Zooming = false;
        if (NormalCamera != null) fovTemp = NormalCamera.FieldOfView;
        if (AmmoIn > 1) AmmoIn = 1;
    }

    protected override void Start()
    {
        AnimationObject ??= GetComponent<EngineAnimation>();
    }

    /// <summary>Chooses or puts away this rifle.</summary>
    public void SetActive(bool active)
    {
        Active = active;
        SceneObject.SetActive(active);
        Zooming = false;
        IndexZoom = 0;
        Transform.LocalPosition = positionTemp - new Vector3(0f, DrawDrop, 0f);
        if (NormalCamera != null) NormalCamera.FieldOfView = fovTemp;
    }

    /// <summary>Fires a round, when the rifle is ready and the fire rate allows.</summary>
    public void Shoot()
    {
        var now = Time.GameTime;
        if (!Active || (_firedOnce && now - timefire <= FireRate) || gunState != Ready) return;
        if (AmmoIn > 0)
        {
            FPSmotor?.Stun(KickPower);
            if (SoundGunFire != null) audiosource?.PlayOneShot(SoundGunFire);
            for (var i = 0; i < BulletNum; i++)
            {
                if (Bullets == null) continue;
                SpawnProjectile();
                panel?.SetActive(false);
                if (MuzzleFX != null && MuzzlePoint != null)
                {
                    var fx = SceneObject.Instantiate(MuzzleFX, MuzzlePoint.Position, MuzzlePoint.Rotation);
                    fx.Transform.SetParent(MuzzlePoint, keepWorld: true);
                    SceneObject.Destroy(fx, MuzzleLife);
                }
            }
            boltout = false;
            ShootAnimation();
            timefire = now;
            cooldowntime = now;
            _firedOnce = true;
            if (SemiAuto)
            {
                EjectShell();
                if (Clip <= 0) gunState = ReloadRequested;
                else
                {
                    AmmoIn = 1;
                    Clip -= 1;
                }
            }
            else
            {
                gunState = Cooldown;
                AmmoIn -= 1;
            }
            ShotFired?.Invoke(this);
        }
        if (Clip <= 0) gunState = ReloadRequested;
    }

    private void SpawnProjectile()
    {
        var cam = NormalCamera;
        var origin = cam != null
            ? cam.ScreenToWorldPoint(new Vector3(Screen.Width / 2, Screen.Height / 2, 0f))
            : Transform.Position;
        var rotation = cam?.Transform.Rotation ?? Transform.Rotation;
        var forward = cam?.Transform.Forward ?? Transform.Forward;
        var copy = SceneObject.Instantiate(Bullets!, origin, rotation);
        var rx = Rand.Range(-Spread, Spread);
        var ry = Rand.Range(-Spread, Spread);
        var rz = Rand.Range(-Spread, Spread);
        var direction = forward + new Vector3((Offset.X + rx) * Thousandth, (Offset.Y + ry) * Thousandth, rz * Thousandth);
        var projectile = copy.GetComponent<Projectile>();
        if (projectile != null)
        {
            projectile.Aim(direction);
            projectile.Owner = FPSmotor?.SceneObject;
        }
        else if (direction.LengthSquared() > 1e-8f) copy.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(direction));
        SceneObject.Destroy(copy, LifeTimeBullet);
    }

    /// <summary>Plays the shot clip.</summary>
    public virtual void ShootAnimation()
    {
        if (AnimationObject == null) return;
        AnimationObject.Stop();
        if (AnimationObject[ShootPose] != null) AnimationObject.Play(ShootPose, PlayMode.StopAll);
    }

    /// <summary>Throws out a spent casing.</summary>
    private void EjectShell()
    {
        if (Shell == null || ShellSpawn == null) return;
        var casing = SceneObject.Instantiate(Shell, ShellSpawn.Position, ShellSpawn.Rotation);
        var body = casing.GetComponent<Dustline.Engine.Physics.Rigidbody>();
        if (body != null)
        {
            body.AddForce(ShellSpawn.Right * ShellForce);
            body.AddTorque(MathX.ToEuler(Rand.Rotation) * ShellTorque);
        }
        SceneObject.Destroy(casing, ShellLife);
    }

    protected override void Update()
    {
        UpdateGun();
        CCCC();
    }

    protected override void FixedUpdate() => UpdateFixedGun();

    /// <summary>Each frame: the gun's visibility, the cycle, the sensitivity, the zoom and the sound pitch.</summary>
    public virtual void UpdateGun()
    {
        if (HideGunWhileZooming && FPSmotor != null && NormalCamera is { IsActiveAndEnabled: true }) FPSmotor.HideGun(!Zooming);
        if (!Active || AnimationObject == null) return;
        Cycle();
        if (FPSmotor != null)
        {
            var mult = Zooming ? MouseSensitiveZoom : MouseSensitive;
            FPSmotor.sensitivityXMult = mult;
            FPSmotor.sensitivityYMult = mult;
            FPSmotor.noise = Zooming;
        }
        if (NormalCamera != null)
        {
            if (Zooming)
            {
                if (ZoomFOVLists.Length > 0)
                {
                    var fov = ZoomFOVLists[Math.Clamp(IndexZoom, 0, ZoomFOVLists.Length - 1)];
                    MouseSensitiveZoom = fov * MouseSensitive * ZoomSensitivityPerDegree;
                    NormalCamera.FieldOfView += (fov - NormalCamera.FieldOfView) * FovEase;
                }
            }
            else NormalCamera.FieldOfView += (fovTemp - NormalCamera.FieldOfView) * FovEase;
        }
        if (audiosource != null) audiosource.Pitch = MathF.Max(MinPitch, Time.TimeScale);
    }

    private void Cycle()
    {
        var anim = AnimationObject!;
        switch (gunState)
        {
            case Ready:
                if (AmmoIn > 0) break;
                if (Clip <= 0)
                {
                    gunState = ReloadRequested;
                    break;
                }
                StartClip(BoltPose);
                gunState = Bolting;
                if (Zooming && FPSmotor != null)
                {
                    FPSmotor.CameraForceRotation(new Vector3(0f, 0f, 20f));
                    FPSmotor.Stun(0.2f);
                }
                Play(SoundBoltStart);
                Clip -= 1;
                break;
            case Cooldown:
                if (Time.GameTime >= cooldowntime + CooldownTime) gunState = Ready;
                break;
            case Bolting:
            {
                anim.Play();
                var bolt = anim[BoltPose];
                var t = bolt?.NormalizedTime ?? 1f;
                if (t > BoltTime && Shell != null && ShellSpawn != null && !boltout)
                {
                    EjectShell();
                    boltout = true;
                    if (Zooming && FPSmotor != null)
                    {
                        FPSmotor.CameraForceRotation(new Vector3(0f, 0f, -5f));
                        FPSmotor.Stun(0.1f);
                    }
                }
                if (t > BoltDone)
                {
                    gunState = Ready;
                    AmmoIn = 1;
                    if (anim[IdlePose] != null) anim.CrossFade(IdlePose);
                    Play(SoundBoltEnd);
                }
                break;
            }
            case ReloadRequested:
                if (anim[ReloadPose] == null || (AmmoPack <= 0 && !InfinityAmmo))
                {
                    gunState = Ready;
                    break;
                }
                StartClip(ReloadPose);
                gunState = Reloading;
                Zooming = false;
                Play(SoundReloadStart);
                break;
            case Reloading:
            {
                var reload = anim[ReloadPose];
                if (reload == null)
                {
                    gunState = Ready;
                    break;
                }
                if (anim.Clip != reload.Clip) StartClip(ReloadPose);
                if (reload.NormalizedTime > ReloadDone)
                {
                    gunState = Ready;
                    if (InfinityAmmo) Clip = ClipSize;
                    else if (AmmoPack >= ClipSize)
                    {
                        Clip = ClipSize;
                        AmmoPack -= ClipSize;
                    }
                    else
                    {
                        Clip = AmmoPack;
                        AmmoPack = 0;
                    }
                    if (Clip > 0)
                    {
                        if (anim[IdlePose] != null) anim.CrossFade(IdlePose);
                        Play(SoundReloadEnd);
                    }
                }
                break;
            }
        }
    }

    /// <summary>Makes a clip the current one and fades to it from its start.</summary>
    private void StartClip(string name)
    {
        var anim = AnimationObject!;
        var state = anim[name];
        if (state == null) return;
        anim.Clip = state.Clip;
        anim.Rewind(name);
        anim.CrossFade(name, ClipFade, PlayMode.StopAll);
    }

    private void Play(AudioClip? clip)
    {
        if (clip != null) audiosource?.PlayOneShot(clip);
    }

    /// <summary>Each physics step: the rifle sways with the walk and lags behind the look.</summary>
    public virtual void UpdateFixedGun()
    {
        if (FPSmotor == null || !Active) return;
        var step = Time.FixedDeltaTime;
        var s = Math.Clamp(0.5f * FPSmotor.MotorVelocity.Length(), 0f, 10f);
        float a, f;
        if (s > 2f) (a, f) = (0.2f, 1.4f);
        else if (s < 1f) (a, f) = (0.05f, 0f);
        else (a, f) = (0.1f, 1f);
        var t = Time.GameTime;
        var target = positionTemp + new Vector3(0.2f * a * MathF.Sin(5f * f * t), 0.3f * a * MathF.Cos(10f * f * t), 0f);
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, target, Math.Clamp(4f * step, 0f, 1f));
        var rest = MathX.ToEuler(rotationTemp);
        var diff = FPSmotor.RotationDifference;
        var want = MathX.Euler(rest.X + diff.X, rest.Y + diff.Y, rest.Z + 7f * FPSmotor.MoveDirection.X);
        Transform.LocalRotation = MathX.Slerp(Transform.LocalRotation, want, 3f * step);
    }

    /// <summary>Each frame: the zoom slider shows exactly while zoomed.</summary>
    public void CCCC()
    {
        if (Active && NormalCamera is { IsActiveAndEnabled: true }) sliderZoom?.SetActive(Zooming);
    }

    /// <summary>Toggles the scope at the current level.</summary>
    public void Zoom() => Zooming = !Zooming;

    /// <summary>Steps through the zoom levels, then turns the scope off (from rest the first call shows level 1).</summary>
    public void ZoomToggle()
    {
        Zooming = true;
        if (IndexZoom < ZoomFOVLists.Length - 1) IndexZoom += 1;
        else
        {
            Zooming = false;
            IndexZoom = 0;
        }
    }

    /// <summary>One zoom level in (<paramref name="plus"/> above 0) or out.</summary>
    public void ZoomDelta(int plus)
    {
        if (!Active) return;
        if (plus > 0)
        {
            if (IndexZoom < ZoomFOVLists.Length - 1) IndexZoom += 1;
        }
        else if (IndexZoom > 0) IndexZoom -= 1;
    }

    /// <summary>The zoom level from the zoom slider's value (its range is 0 to the list's length - 1 in whole steps).</summary>
    public void ZoomSlider(Ui.Slider slider)
    {
        ArgumentNullException.ThrowIfNull(slider);
        ZoomSlider(slider.Value);
    }

    /// <summary>The zoom level from a slider value.</summary>
    public void ZoomSlider(float value)
    {
        if (!Active) return;
        if (IndexZoom < ZoomFOVLists.Length - 1) IndexZoom = (int)value;
        if (IndexZoom >= 1) IndexZoom = (int)value;
    }

    /// <summary>Discards the chambered round and the magazine and reloads, when the rifle is ready.</summary>
    public void Reload()
    {
        if (gunState != Ready) return;
        AmmoIn = 0;
        Clip = 0;
        gunState = ReloadRequested;
    }

    /// <summary>Moves the aim offset (thousandths).</summary>
    public void OffsetAdjust(Vector2 adj) => Offset += adj;

    protected override void OnGui()
    {
        // Nothing is aimed while the world is paused behind a panel: no crosshair over it.
        if (!Active || NormalCamera is not { IsActiveAndEnabled: true } || Time.TimeScale <= 0f) return;
        if (Zooming)
        {
            if (CrosshairZoom == null) return;
            panel?.SetActive(true);
            Gui.Skin.Label.FontSize = 24f;
            Gui.Skin.Label.TextColor = Color.Black;
            return;
        }
        if (CrosshairImg != null)
        {
            var w = CrosshairImg.Width;
            var h = CrosshairImg.Height;
            Gui.DrawTexture(new Rect(Gui.ScreenWidth / 2f - w / 2f, Gui.ScreenHeight / 2f - h / 2f, w, h), CrosshairImg, new Color(1f, 1f, 1f, 0.8f));
            Gui.Color = Color.White;
        }
        panel?.SetActive(false);
    }
}
