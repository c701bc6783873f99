using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Tests.FirstPerson;

/// <summary>The kit's player alone (no view camera) in a scene of a chosen name, driven through its input state.</summary>
internal sealed class KitRig
{
    public const float Frame = 1f / 60f;

    public KitRig(string sceneName = "KitTest", int startSlot = -1, Action<KitRig>? extra = null)
    {
        EngineLoop.Reset();
        EngineLoop.StrictExceptions = true;
        EngineLoop.AddSystem(new PhysicsSystem());
        Dustline.Engine.Core.Scenes.SetBuildList([new SimpleSceneBuilder(sceneName, _ =>
        {
            Ground = AddGround();
            Rig = PlayerSetup.Build(new Vector3(0f, BodyWalker.StandHeight * 0.5f, 0f), 0f, startSlot);
            Rig.Input.readDevices = false;
            extra?.Invoke(this);
        })]);
        Dustline.Engine.Core.Scenes.Load(sceneName);
        // The load runs at the end of the first frame; the scene's components start in the second.
        EngineLoop.Frame(Frame);
        EngineLoop.Frame(Frame);
    }

    public PlayerRig Rig { get; private set; } = null!;
    public SceneObject Ground { get; private set; } = null!;

    /// <summary>A flat floor whose top is at y = 0.</summary>
    public static SceneObject AddGround()
    {
        var g = new SceneObject("Ground");
        var box = g.AddComponent<BoxCollider>();
        box.Size = new Vector3(400f, 1f, 400f);
        box.Center = new Vector3(0f, -0.5f, 0f);
        return g;
    }
    public PlayerInput Input => Rig.Input;
    public WeaponRack Rack => Rig.Rack;

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            EngineLoop.Frame(Frame);
            Input.firePress = Input.reloadPress = Input.meleePress = Input.grenadePress = false;
            Input.crouchPress = Input.pronePress = Input.jumpPress = Input.usePress = false;
            Input.selectWeapon = -1;
        }
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Round(seconds / Frame));
}
