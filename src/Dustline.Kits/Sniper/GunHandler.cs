using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Kits.FirstPerson;
using Ui = Dustline.Engine.Ui;

namespace Dustline.Kits.Sniper;

/// <summary>
/// The gun handler, on the weapon object under the view camera: at its start it gives every rifle below
/// it the view camera and that camera's field of view, chooses one, and then forwards the player's
/// actions to the rifle in use: fire, the scope (the aim button steps through the zoom levels and off;
/// the wheel zooms in and out, and out of the lowest level closes the scope), reload, the zoom slider
/// and the aim offset. Nothing is forwarded while the world is paused, the camera is off or the handler
/// is disabled (behind an end panel).
/// </summary>
public sealed class GunHandler : Component
{
    /// <summary>Editor-set: the player's input.</summary>
    public PlayerInput? input;

    /// <summary>The view camera (found on the parent when unset).</summary>
    public Camera? NormalCamera;

    /// <summary>The rifles below the handler (found when empty).</summary>
    public List<Gun> Guns = [];

    /// <summary>The rifle in use.</summary>
    public int GunIndex;

    /// <summary>The rifle in use, or null.</summary>
    public Gun? Current => GunIndex >= 0 && GunIndex < Guns.Count ? Guns[GunIndex] : null;

    protected override void Start()
    {
        NormalCamera ??= GetComponentInParent<Camera>();
        if (Guns.Count == 0) Guns.AddRange(SceneObject.GetComponentsInChildren<Gun>(true));
        foreach (var g in Guns)
        {
            g.NormalCamera = NormalCamera;
            if (NormalCamera != null) g.fovTemp = NormalCamera.FieldOfView;
        }
        Choose(GunIndex);
    }

    /// <summary>Puts every rifle away and takes up the one at <paramref name="index"/>.</summary>
    public void Choose(int index)
    {
        if (NormalCamera is { IsActiveAndEnabled: false }) return;
        GunIndex = index;
        foreach (var g in Guns) g.SetActive(false);
        Current?.SetActive(true);
    }

    protected override void Update()
    {
        if (input == null || Time.TimeScale <= 0f || NormalCamera is { IsActiveAndEnabled: false }) return;
        input.Refresh();
        if (input.firePress) Fire();
        if (input.reloadPress) Reload();
        if (AimPressed()) Aim();
        if (input.scrollAxis > 0f) Wheel(1);
        else if (input.scrollAxis < 0f) Wheel(-1);
    }

    private bool _aimWasHeld;

    /// <summary>The aim button went down this frame (the input keeps only whether it is held).</summary>
    private bool AimPressed()
    {
        var held = input!.aimHold;
        var pressed = held && !_aimWasHeld;
        _aimWasHeld = held;
        return pressed;
    }

    /// <summary>
    /// The aim button: steps through the zoom levels and then closes the scope. A scope closed by a reload
    /// opens again at the level it had, rather than stepping on from it (which would close it at once).
    /// </summary>
    public void Aim()
    {
        var g = Current;
        if (g == null) return;
        if (!g.Zooming && g.IndexZoom > 0) g.Zoom();
        else g.ZoomToggle();
    }

    /// <summary>The wheel: in opens the scope (at the level it had) or zooms in; out zooms out, and out of the lowest level closes it.</summary>
    public void Wheel(int notch)
    {
        var g = Current;
        if (g == null) return;
        if (notch > 0)
        {
            if (!g.Zooming) Aim();
            else g.ZoomDelta(1);
        }
        else if (g.Zooming)
        {
            if (g.IndexZoom <= 0) g.Zoom();
            else g.ZoomDelta(-1);
        }
    }

    public void Fire() => Current?.Shoot();

    public void ZoomToggle() => Current?.ZoomToggle();

    public void Zoom() => Current?.Zoom();

    public void ZoomDelta(int plus) => Current?.ZoomDelta(plus);

    public void ZoomSlider(Ui.Slider slider) => Current?.ZoomSlider(slider);

    public void Reload() => Current?.Reload();

    public void OffsetAdjust(System.Numerics.Vector2 adj) => Current?.OffsetAdjust(adj);
}
