/*
 * Plays the training ground scene from start-up to respawn, mostly by injecting key and mouse
 * state and then running frames at 60 a second. The constructor loads the scene, finds the player
 * and the camera in it and lets the body settle, so each test starts from a standing player.
 * Checks read the player, the camera and the texts in Gui.Shown, which reflect a change only after
 * a further frame. Engine loop and scene state are static, so the loop is reset before and after
 * each test.
 */
using System.Numerics;
using Dustline.Engine.App;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Physics;
using Dustline.Engine.Ui;
using Dustline.Game.Combat;
using Dustline.Game.Scenes;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Tests.Combat;

/// <summary>The training ground played headless through the keyboard and mouse, as a player would.</summary>
public sealed class TrainingGroundTests : IDisposable
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The order matters: the systems and the build list must be in place before the scene loads,
    /// and two frames run before the player and camera are looked up. StrictExceptions is set first
    /// so that it covers loading too.
    /// </summary>
    public TrainingGroundTests()
    {
        EngineLoop.Reset();
        EngineLoop.StrictExceptions = true;
        EngineLoop.AddSystem(new InputSystem());
        EngineLoop.AddSystem(new PhysicsSystem());
        Dustline.Engine.Core.Scenes.SetBuildList([new TrainingGroundScene()]);
        Assert.True(Dustline.Engine.Core.Scenes.Load(TrainingGroundScene.SceneName));
        Run(2);
        Player = SceneObject.FindWithTag("Player")!.GetComponent<PlayerController>()!;
        Camera = SceneObject.FindObjectOfType<CameraControl>()!;
        // Let the body settle on the ground.
        Run(60);
    }

    public void Dispose()
    {
        EngineLoop.Reset();
    }

    private PlayerController Player { get; }
    private CameraControl Camera { get; }
    private BodyWalker Walker => Player.walker!;

    private static void Run(int frames)
    {
        for (var i = 0; i < frames; i++) EngineLoop.Frame(Frame);
    }

    /// <summary>
    /// Runs one frame more than asked, so that the game sees the key go up before the next input.
    /// Hold(Key.C, 1) is therefore a tap of two frames in all.
    /// </summary>
    private static void Hold(Key key, int frames)
    {
        Input.InjectKey(key, true);
        Run(frames);
        Input.InjectKey(key, false);
        Run(1);
    }

    [Fact]
    public void The_player_stands_on_the_ground_with_the_view_at_eye_height()
    {
        Assert.True(Walker.grounded);
        Assert.Equal(BodyWalker.StandHeight * 0.5f, Player.Transform.Position.Y, 1);
        Assert.Equal(1.75f, Camera.camPos.Y, 1);
        Assert.Same(Player.SceneObject, Camera.playerObj);
        Assert.Same(Player.weaponObj, Camera.weaponObj);
    }

    [Fact]
    public void Walking_forward_moves_the_player_and_the_view_follows()
    {
        var start = Player.Transform.Position;
        Hold(Key.W, 60);
        var moved = Player.Transform.Position - start;
        Assert.InRange(moved.Z, 2.5f, 4.5f);
        // The view trails a moving player, so it gets half a second to catch up before the
        // positions are compared.
        Run(30);
        Assert.Equal(Player.Transform.Position.Z, Camera.camPos.Z, 1);
    }

    [Fact]
    public void A_jump_leaves_the_ground_and_the_landing_dips_the_weapon()
    {
        Input.InjectKey(Key.Space, true);
        Run(1);
        Input.InjectKey(Key.Space, false);
        // Eleven frames after the press, about 0.18 s, the player is still in the air. The 90
        // frames below cover the landing, and the lowest jumpAmount is kept because the dip is too
        // short to be caught by one reading at the end.
        Run(10);
        Assert.True(Walker.jumping);
        Assert.True(Player.Transform.Position.Y > 1.3f);
        var lowest = 0f;
        for (var i = 0; i < 90; i++)
        {
            Run(1);
            lowest = MathF.Min(lowest, Player.GetComponent<IronSights>()!.jumpAmount);
        }
        Assert.False(Walker.jumping);
        Assert.True(lowest < -0.03f, $"dip {lowest}");
    }

    [Fact]
    public void Crouching_lowers_the_view()
    {
        var standing = Camera.camPos.Y;
        Hold(Key.C, 1);
        Run(60);
        Assert.True(Walker.crouched);
        Assert.True(Camera.camPos.Y < standing - 0.5f);
        // C toggles the crouch, so a second tap is needed to stand up again.
        Hold(Key.C, 1);
        Run(60);
        Assert.Equal(standing, Camera.camPos.Y, 0.05f);
    }

    [Fact]
    public void In_third_person_the_wall_behind_the_start_pulls_the_camera_in()
    {
        Hold(Key.T, 2);
        Run(120);
        Assert.True(Camera.thirdPersonActive);
        Assert.True(Camera.targetDistance < 0f);
        var cam = Player.cameraObj!.Transform.Position;
        // The wall's front face is at z = -2.8; the camera stays in front of it.
        Assert.True(cam.Z > -2.8f, $"camera at {cam}");
        Hold(Key.T, 2);
        Run(120);
        Assert.False(Camera.thirdPersonActive);
    }

    [Fact]
    public void Shooting_a_target_knocks_it_down()
    {
        var target = SceneObject.FindObjectsOfType<PopUpTarget>().OrderBy(t => t.Transform.Position.LengthSquared()).First();
        // Aim at its board.
        var look = Player.mouseLook!;
        var eye = Camera.camPos;
        // Turns the offset from the eye to the board into look angles. Yaw 0 faces +Z, so yaw is
        // the angle of x against z, and equal x and z give 45 degrees. Pitch is the rise over the
        // horizontal distance, positive upward.
        var to = target.Transform.Position + new Vector3(0f, 1.45f, 0f) - eye;
        look.yaw = MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg;
        look.pitch = MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * MathX.Rad2Deg;
        Run(30);
        Input.InjectKey(Key.LeftAlt, false);
        Input.InjectMouseButton(MouseButton.Right, true);
        // The aim gets half a second to come up before the trigger is pulled.
        Run(30);
        Input.InjectMouseButton(MouseButton.Left, true);
        Run(5);
        Input.InjectMouseButton(MouseButton.Left, false);
        Input.InjectMouseButton(MouseButton.Right, false);
        Run(10);
        Assert.True(target.hits > 0);
        Assert.True(target.down);
    }

    [Fact]
    public void The_hud_shows_health_and_ammunition_and_flashes_on_a_hit()
    {
        Run(1);
        Assert.Contains(Gui.Shown, t => t.Text == "HEALTH 100");
        Assert.Contains(Gui.Shown, t => t.Text.StartsWith("M4", StringComparison.Ordinal) && t.Text.EndsWith("30 / 150", StringComparison.Ordinal));
        Player.ApplyDamage(new DamageInfo(25f, Player.Transform.Position, Vector3.UnitZ, null));
        // The HUD text is drawn during a frame, so 100 - 25 = 75 shows only after this one. The
        // flash has barely begun to fade by then.
        Run(1);
        Assert.True(Player.damageFlash > 0.9f);
        Assert.Contains(Gui.Shown, t => t.Text == "HEALTH 75");
    }

    [Fact]
    public void Escape_pauses_the_training_ground_and_the_view_holds_still()
    {
        Hold(Key.Escape, 1);
        Assert.Equal(0f, Time.TimeScale);
        var view = Camera.camPos;
        // W is held throughout the pause and released before the second Escape, so the player does
        // not walk off when time resumes.
        Input.InjectKey(Key.W, true);
        Run(30);
        Assert.Equal(view, Camera.camPos);
        Input.InjectKey(Key.W, false);
        Hold(Key.Escape, 1);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Looking_at_the_knife_shows_the_hint_and_the_use_key_takes_it()
    {
        var knife = SceneObject.FindObjectsOfType<Pickup>().First(p => p.kind == PickupKind.Knife);
        // Stand in front of the crate with the knife and look at it.
        var at = knife.Transform.Position;
        // The player is put 1.5 m short of the knife on the -Z side and faces +Z toward it. The
        // eye position is read only after 40 frames, when the view has settled there.
        Player.Teleport(new Vector3(at.X, 1f, at.Z - 1.5f), Quaternion.Identity);
        var look = Player.mouseLook!;
        Run(40);
        var eye = Camera.camPos;
        var to = at - eye;
        look.pitch = MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * MathX.Rad2Deg;
        look.yaw = MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg;
        Run(5);
        Assert.Same(knife, Player.useTarget);
        Assert.Contains(Gui.Shown, t => t.Text == "[F] Take the knife");
        Hold(Key.F, 1);
        Run(30);
        Assert.True(knife.IsDestroyed || knife.SceneObject.IsDestroyed);
        Assert.True(Player.Transform.GetChild(PlayerController.KnifeMarkerChild).SceneObject.ActiveInHierarchy);
        Assert.Equal(WeaponRack.KnifeSlot, Player.weaponRack!.currentSlot);
    }

    [Fact]
    public void A_player_killed_on_the_training_ground_is_back_at_the_start_with_full_health()
    {
        Hold(Key.W, 60);
        Player.ApplyDamage(500f);
        Run(1);
        Assert.True(Player.dead);
        Assert.Contains(Gui.Shown, t => t.Text == "YOU DIED");
        // Waits out both delays plus 0.2 s, which is 12 spare frames. The player walked for a
        // second before dying, so ending within half a metre of the origin shows that he was moved
        // back; height is left out of that distance.
        Run((int)((TrainingGroundRules.RespawnDelay + PlayerController.RespawnRestoreDelay + 0.2f) * 60f));
        Assert.False(Player.dead);
        Assert.Equal(Player.maxHitPoints, Player.hitPoints);
        Assert.True(new Vector2(Player.Transform.Position.X, Player.Transform.Position.Z).Length() < 0.5f);
    }
}
