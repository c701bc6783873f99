/*
 * Turns a bare kit gun into the sniper rifle of this scene. Dress is the entry point: it hangs the
 * model under the gun, hands over templates, sounds, zoom levels and ammunition, then registers
 * four clips built in code on the gun's animation component. The clips find the moving parts by
 * path from the gun, so model name, part names and key paths have to agree. The Build methods are
 * passed to the templates as delegates, and the crosshair texture is drawn once and kept in a
 * static field.
 */
using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Models;
using Dustline.Game.Content.Sounds;
using Dustline.Kits.Sniper;
using EngineAnimation = Dustline.Engine.Animation.Animation;

namespace Dustline.Game.Scenes.Sniper;

/// <summary>
/// Dresses the kit's rifle: the bolt-action model, its four clips (idle, the shot's kick, the bolt worked
/// up, back, forward and down, the magazine swapped), the sounds, the templates of the round (with its
/// tracer), the casing and the muzzle flash, the zoom levels and the crosshair.
/// </summary>
public static class SniperRifleDressing
{
    /// <summary>The view model's scale, so the long rifle fits beside the eye.</summary>
    public const float ViewScale = 0.45f;

    /// <summary>Field of view of each zoom level (degrees): about 3x, 6x, 12x, 24x and 43x on the 60-degree view.</summary>
    public static readonly float[] ZoomLevels = [20f, 10f, 5f, 2.5f, 1.4f];

    /// <summary>Seconds of the bolt and reload clips.</summary>
    public const float BoltLength = 0.85f, ReloadLength = 2.2f, ShootLength = 0.3f;

    /// <summary>Magazine and its reserve: five rounds to a magazine, the reserve unlimited.</summary>
    public const int Magazine = 5;

    private const string Model = "Model";
    /// <summary>
    /// Rest places of the bolt and magazine in the model's own space. The clips that move these
    /// parts start and end on them, as idle does, so nothing jumps when one clip follows another.
    /// </summary>
    private static readonly Vector3 BoltRest = new(0.03f, 0.07f, -0.02f);
    private static readonly Vector3 MagazineRest = new(0f, 0.02f, 0.08f);

    public static readonly Template Round = new("Sniper round", BuildRound);
    public static readonly Template Casing = new("Rifle casing", BuildCasing);
    public static readonly Template Flash = new("Rifle muzzle flash", BuildFlash);

    public static void Dress(Gun rifle)
    {
        var model = Models.SniperRifle();
        // The clip paths begin with this name; under another name the keys would find no part to
        // move.
        model.Name = Model;
        model.Transform.SetParent(rifle.Transform, keepWorld: false);
        model.Transform.LocalScale = new Vector3(ViewScale);
        rifle.Bullets = Round;
        rifle.Shell = Casing;
        rifle.MuzzleFX = Flash;
        rifle.ShellSpawn = model.Transform.Find(SniperRifleParts.Ejection);
        rifle.MuzzlePoint = model.Transform.Find(SniperRifleParts.Muzzle);
        rifle.ZoomFOVLists = ZoomLevels;
        rifle.ClipSize = Magazine;
        // Four rounds here and one in AmmoIn make up the five of a full magazine.
        rifle.Clip = Magazine - 1;
        rifle.AmmoIn = 1;
        rifle.InfinityAmmo = true;
        rifle.CooldownTime = 0.6f;
        rifle.SoundGunFire = SoundBank.Get(SoundBank.SniperShot);
        rifle.SoundBoltStart = SoundBank.Get(SoundBank.BoltStart);
        rifle.SoundBoltEnd = SoundBank.Get(SoundBank.BoltEnd);
        rifle.SoundReloadStart = SoundBank.Get(SoundBank.ReloadStart);
        rifle.SoundReloadEnd = SoundBank.Get(SoundBank.ReloadEnd);
        rifle.CrosshairImg = Crosshair();
        rifle.CrosshairZoom = rifle.CrosshairImg;
        // The gun must already carry an animation component: without one the next line fails on
        // null.
        var anim = rifle.GetComponent<EngineAnimation>()!;
        anim.PlayAutomatically = true;
        anim.AddClip(Idle(), rifle.IdlePose);
        anim.AddClip(Shoot(), rifle.ShootPose);
        anim.AddClip(Bolt(), rifle.BoltPose);
        anim.AddClip(Reload(), rifle.ReloadPose);
        // The lookup uses the name the clip was added under, so it has to come after the AddClip
        // calls.
        anim.Clip = anim.GetClip(rifle.IdlePose);
        rifle.AnimationObject = anim;
    }

    private static AnimationClip Rest(AnimationClip c, float t)
    {
        c.AddEulerKeys(Model, (0f, Vector3.Zero), (t, Vector3.Zero));
        c.AddPositionKeys(Model, (0f, Vector3.Zero), (t, Vector3.Zero));
        return c;
    }

    private static AnimationClip Idle()
    {
        var c = new AnimationClip("Idle", 1f, WrapMode.Loop);
        Rest(c, 1f);
        // Both keys are equal, so idle holds the bolt closed at -30 degrees of roll instead of
        // moving it.
        c.AddEulerKeys(Model + "/" + SniperRifleParts.Bolt, (0f, new Vector3(0f, 0f, -30f)), (1f, new Vector3(0f, 0f, -30f)));
        c.AddPositionKeys(Model + "/" + SniperRifleParts.Bolt, (0f, BoltRest), (1f, BoltRest));
        c.AddPositionKeys(Model + "/" + SniperRifleParts.Magazine, (0f, MagazineRest), (1f, MagazineRest));
        return c;
    }

    private static AnimationClip Shoot()
    {
        var c = new AnimationClip("Shoot", ShootLength, WrapMode.ClampForever);
        // The kick peaks after 0.04 s, muzzle up 9 degrees, and takes the other 0.26 s to settle
        // back to zero.
        c.AddEulerKeys(Model, (0f, Vector3.Zero), (0.04f, new Vector3(-9f, 1f, 0f)), (ShootLength, Vector3.Zero));
        c.AddPositionKeys(Model, (0f, Vector3.Zero), (0.04f, new Vector3(0f, 0.01f, -0.06f)), (ShootLength, Vector3.Zero));
        return c;
    }

    private static AnimationClip Bolt()
    {
        var c = new AnimationClip("Bolt", BoltLength, WrapMode.ClampForever);
        const string bolt = Model + "/" + SniperRifleParts.Bolt;
        var back = BoltRest + new Vector3(0f, 0f, -0.09f);
        // The handle turns from -30 to 50 degrees by 0.15 s, stays up until 0.55 s and is down
        // again at 0.7 s.
        c.AddEulerKeys(bolt, (0f, new Vector3(0f, 0f, -30f)), (0.15f, new Vector3(0f, 0f, 50f)), (0.55f, new Vector3(0f, 0f, 50f)), (0.7f, new Vector3(0f, 0f, -30f)), (BoltLength, new Vector3(0f, 0f, -30f)));
        // The slide runs from 0.15 to 0.5 s, wholly inside the time the handle is up; retiming one
        // track means retiming the other. The travel of 0.09 is in model units, about 0.04 after
        // ViewScale.
        c.AddPositionKeys(bolt, (0f, BoltRest), (0.15f, BoltRest), (0.32f, back), (0.5f, BoltRest), (BoltLength, BoltRest));
        // The rifle rolls a little toward the working hand.
        c.AddEulerKeys(Model, (0f, Vector3.Zero), (0.2f, new Vector3(4f, 0f, 12f)), (0.6f, new Vector3(4f, 0f, 12f)), (BoltLength, Vector3.Zero));
        c.AddPositionKeys(Model, (0f, Vector3.Zero), (BoltLength, Vector3.Zero));
        return c;
    }

    private static AnimationClip Reload()
    {
        var c = new AnimationClip("Reload", ReloadLength, WrapMode.ClampForever);
        const string mag = Model + "/" + SniperRifleParts.Magazine;
        var down = MagazineRest + new Vector3(0f, -0.35f, 0f);
        // The magazine leaves at 0.4 s, just after the rifle has finished tilting, stays 0.35
        // below its place from 0.7 to 1.3 s, and is seated at 1.6 s, before the rifle starts to
        // level at 1.8 s.
        c.AddPositionKeys(mag, (0f, MagazineRest), (0.4f, MagazineRest), (0.7f, down), (1.3f, down), (1.6f, MagazineRest), (ReloadLength, MagazineRest));
        c.AddEulerKeys(Model, (0f, Vector3.Zero), (0.35f, new Vector3(18f, 0f, 28f)), (1.8f, new Vector3(18f, 0f, 28f)), (ReloadLength, Vector3.Zero));
        c.AddPositionKeys(Model, (0f, Vector3.Zero), (0.35f, new Vector3(0f, -0.05f, 0f)), (1.8f, new Vector3(0f, -0.05f, 0f)), (ReloadLength, Vector3.Zero));
        return c;
    }

    private static SceneObject BuildRound()
    {
        var o = new SceneObject("Round") { Layer = Physics.IgnoreRaycastLayer };
        var p = o.AddComponent<Projectile>();
        // With 120 damage against 100 health, one hit to body, hip or head kills; a leg takes 60
        // and needs two, an arm takes 48 and needs three.
        p.Damage = SniperTargets.RoundDamage;
        var tracer = new SceneObject("Tracer", o.Transform);
        // The streak trails behind the round's tip, so it reads as travelling away through the scope.
        tracer.Transform.LocalPosition = new Vector3(0f, 0f, -1.6f);
        var m = new Material("Tracer", new Color(1f, 0.86f, 0.55f)) { Unlit = true };
        // The box is 3.2 long and centred 1.6 back, so its front end sits exactly at the round's
        // origin.
        tracer.AddComponent<MeshRenderer>().Set(ModelKit.Cached("Tracer", b => b.AddBox(Vector3.Zero, new Vector3(0.05f, 0.05f, 3.2f), Color.White)), m);
        return o;
    }

    private static SceneObject BuildCasing()
    {
        var o = Models.Casing();
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 0.02f;
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(0.012f, 0.012f, 0.07f);
        o.Layer = Physics.IgnoreRaycastLayer;
        return o;
    }

    private static SceneObject BuildFlash()
    {
        var o = new SceneObject("Muzzle flash");
        var e = o.AddComponent<ParticleEmitter>();
        e.ApplyPreset(ParticlePreset.MuzzleFlash);
        // Each shot's flash removes itself once its particles end, so spent ones don't pile up in
        // the scene.
        e.DestroyWhenDone = true;
        return o;
    }

    private static Texture? _crosshair;

    /// <summary>A small open cross with a dot, for the unscoped view.</summary>
    private static Texture Crosshair()
    {
        if (_crosshair != null) return _crosshair;
        const int s = 33;
        var t = new Texture("Sniper crosshair", s, s) { Repeat = false };
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                // With 33 pixels a side the middle is pixel 16, which leaves 16 on either side and
                // keeps the cross symmetric.
                var dx = Math.Abs(x - s / 2);
                var dy = Math.Abs(y - s / 2);
                // Arms cover 5 to 14 pixels from the middle and the dot is 3 by 3. Pixel (16, 21)
                // is 5 away and white; (16, 19) is 3 away and falls in the clear gap.
                var line = (dx <= 0 && dy is >= 5 and <= 14) || (dy <= 0 && dx is >= 5 and <= 14) || (dx <= 1 && dy <= 1);
                t[x, y] = line ? Color.White : new Color(1f, 1f, 1f, 0f);
            }
        return _crosshair = t;
    }
}
