using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using Dustline.Kits.Sniper;
using EngineAnimation = Dustline.Engine.Animation.Animation;

namespace Dustline.Game.Tests.Sniper;

/// <summary>The sniper kit's player alone on a floor, its rifle with plain clips, driven through its input state.</summary>
public sealed class SniperRigFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <summary>Lengths of the plain bolt and reload clips (seconds).</summary>
    public const float BoltLength = 0.5f, ReloadLength = 0.5f;

    public HeadlessHost Host { get; }
    public SniperRig Rig { get; private set; } = null!;
    public Gun Rifle => Rig.Rifle;

    public SniperRigFixture(Action<SniperRig>? configure = null, bool clips = true)
    {
        Host = new HeadlessHost([new SimpleSceneBuilder("SniperKit", _ =>
        {
            var g = new SceneObject("Ground");
            var box = g.AddComponent<BoxCollider>();
            box.Size = new Vector3(30f, 1f, 30f);
            box.Center = new Vector3(0f, -0.5f, 0f);
            Rig = SniperSetup.Build(new Vector3(0f, 1.05f, 0f), 0f, 2000f);
            Rig.Input.readDevices = false;
            if (clips) AddClips(Rig.Rifle);
            Rig.Rifle.ZoomFOVLists = [40f, 20f, 10f, 5f];
            configure?.Invoke(Rig);
        })], new HeadlessOptions { FrameTime = Dt });
        Host.LoadScene("SniperKit");
        Host.Frame(2);
    }

    private static void AddClips(Gun rifle)
    {
        var anim = rifle.GetComponent<EngineAnimation>()!;
        // The clips work the model under the rifle, never the rifle's own pose (the sway owns that).
        _ = new SceneObject("Model", rifle.Transform);
        foreach (var (name, length) in new[] { (rifle.IdlePose, 1f), (rifle.ShootPose, 0.2f), (rifle.BoltPose, BoltLength), (rifle.ReloadPose, ReloadLength) })
        {
            var c = new AnimationClip(name, length, name == rifle.IdlePose ? WrapMode.Loop : WrapMode.ClampForever);
            c.AddPositionKeys("Model", (0f, System.Numerics.Vector3.Zero), (length, System.Numerics.Vector3.Zero));
            anim.AddClip(c, name);
        }
    }

    /// <summary>Runs frames until the rifle could fire again (for at most two seconds).</summary>
    public bool WaitUntilReady() => Host.RunUntil(() => Rifle.CanFire, 120);

    public void Dispose() => Host.Dispose();
}
