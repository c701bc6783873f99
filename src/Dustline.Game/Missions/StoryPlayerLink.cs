using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Game.Combat;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Missions;

/// <summary>
/// Lets the story manager reach the first-person player: hands over and draws weapons of the player's
/// rack and moves the player to a start point through the controller, so its body and view follow.
/// Sits on the player object beside its controller.
/// </summary>
public sealed class StoryPlayerLink : Component, IStoryPlayer
{
    public PlayerController? controller;

    /// <summary>The view camera; snapped to the new place so the view does not glide there (the world may be paused).</summary>
    public CameraControl? view;

    private WeaponRack? Rack => controller?.weaponObj?.GetComponent<WeaponRack>();

    public void GiveAndDraw(int weapon)
    {
        var rack = Rack;
        if (rack == null)
        {
            Log.Warn("Story: the player has no weapon rack; no weapon handed over");
            return;
        }
        if (!rack.GiveWeapon(weapon)) return;
        rack.StartRoutine(rack.SelectWeapon(weapon));
    }

    public void PlaceAt(Vector3 position, Quaternion rotation)
    {
        if (controller != null) controller.Teleport(position, rotation);
        else
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
        }
        if (view == null) return;
        view.tempLerpPos = Transform.Position;
        view.dampVel = Vector3.Zero;
        // The view only follows while the world runs; the level starts paused under its briefing.
        if (view.Transform.Parent is { } holder)
        {
            holder.Position = Transform.Position + new Vector3(0f, BodyWalker.StandMid, 0f);
            holder.Rotation = MathX.Euler(0f, MathX.ToEuler(Transform.Rotation).Y, 0f);
        }
    }
}
