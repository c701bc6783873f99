using Dustline.Engine.Core;
using Dustline.Engine.Ui;

namespace Dustline.Kits.FirstPerson;

/// <summary>
/// The player's heads-up display: crosshair, hit marker, damage flash at the screen edge with the
/// side the hit came from, health, weapon and ammunition, the reload and use hints; the feedback of
/// being hit, low health and dying is in the other part.
/// </summary>
public sealed partial class PlayerHud : Component
{
    /// <summary>How long the hit marker shows (seconds).</summary>
    public const float HitMarkerTime = 0.2f;

    public PlayerController? controller;
    public MouseLook? mouseLook;

    /// <summary>Draw the crosshair (a mission may show its own).</summary>
    public bool showCrosshair = true;

    /// <summary>Canvas units kept free at the top right for the scene's own buttons (a pause button): the weapon's name and rounds sit left of them.</summary>
    public float topRightInset;

    private static readonly GuiStyle Small = new() { FontSize = 20f, Shadow = true, Wrap = false };
    private static readonly GuiStyle Right = new() { FontSize = 26f, Bold = true, Shadow = true, Wrap = false, Alignment = TextAlign.UpperRight };
    private static readonly GuiStyle Centre = new() { FontSize = 22f, Shadow = true, Wrap = false, Alignment = TextAlign.MiddleCenter };

    // The texts drawn every frame, made again only when what they show changes.
    private readonly CachedText _health = new();
    private readonly CachedText _ammo = new();
    private readonly CachedText _weapon = new();
    private readonly CachedText _hint = new();

    protected override void OnGui()
    {
        var c = controller;
        if (c == null) return;
        var w = Gui.ScreenWidth;
        var h = Gui.ScreenHeight;
        var weapon = c.weaponRack?.currentWeapon;

        DrawFeedback(c, w, h);
        if (c.damageFlash > 0f) DrawDamage(c, w, h);
        // While the game stands still a panel (briefing, pause, the end of a mission) has the middle of the screen.
        var playing = Time.TimeScale > 0f;
        if (showCrosshair && !c.dead && playing) DrawCrosshair(c, weapon, w, h);

        // Health.
        var frac = c.maxHitPoints > 0f ? c.hitPoints / c.maxHitPoints : 0f;
        Gui.DrawRect(new Rect(24f, 24f, 240f, 18f), new Color(0f, 0f, 0f, 0.45f), 9f);
        Gui.DrawRect(new Rect(26f, 26f, 236f * MathX.Clamp01(frac), 14f), frac > 0.3f ? new Color(0.55f, 0.85f, 0.45f) : new Color(0.9f, 0.25f, 0.2f), 7f);
        Gui.Label(new Rect(24f, 46f, 240f, 26f), _health.Of("HEALTH ", (long)MathF.Ceiling(c.hitPoints)), Small);

        if (weapon != null)
        {
            var ammo = weapon.kind == WeaponKind.Melee ? "" : _ammo.Of("  ", weapon.bulletsLeft, " / ", weapon.reserveAmmo);
            Gui.Label(WeaponTextRect(w, topRightInset), _weapon.Of(weapon.weaponName, ammo), Right);
            var notice = !playing ? null : weapon.reloading ? "RELOADING" : weapon.kind == WeaponKind.Gun && weapon.bulletsLeft == 0 ? "NO AMMO" : null;
            if (notice != null) Gui.Label(new Rect(0f, h * 0.5f + 60f, w, 30f), notice, Centre);
        }
        var hint = c.useTarget switch
        {
            Pickup p => p.hint,
            ExplosiveTarget e => e.hint,
            ICommandable => "Give an order",
            IUsable => "Use",
            _ => null,
        };
        if (hint != null && playing) Gui.Label(new Rect(0f, h * 0.5f + 90f, w, 30f), _hint.Of(ControlHints.Tag("use"), hint), Centre);
    }

    /// <summary>Where the weapon's name and rounds are drawn (right-aligned) on a canvas <paramref name="width"/> wide, left of <paramref name="inset"/>.</summary>
    public static Rect WeaponTextRect(float width, float inset) => new(width - 424f - inset, 24f, 400f, 32f);

    private static void DrawCrosshair(PlayerController c, Weapon? weapon, float w, float h)
    {
        var cx = w * 0.5f;
        var cy = h * 0.5f;
        var white = new Color(1f, 1f, 1f, 0.85f);
        if (c.zoomed)
        {
            Gui.DrawRect(new Rect(cx - 2f, cy - 2f, 4f, 4f), white, 2f);
        }
        else
        {
            var gap = 8f + (c.walker is { moving: true } ? 6f : 0f);
            Gui.DrawRect(new Rect(cx - gap - 10f, cy - 1f, 10f, 2f), white);
            Gui.DrawRect(new Rect(cx + gap, cy - 1f, 10f, 2f), white);
            Gui.DrawRect(new Rect(cx - 1f, cy - gap - 10f, 2f, 10f), white);
            Gui.DrawRect(new Rect(cx - 1f, cy + gap, 2f, 10f), white);
        }
        if (weapon != null) DrawHitMarker(weapon, cx, cy);
    }

    private static void DrawDamage(PlayerController c, float w, float h)
    {
        var a = c.damageFlash * 0.55f;
        var red = new Color(0.8f, 0.05f, 0.03f, a);
        const float edge = 36f;
        // The edge the hit came from glows strongest.
        var ang = c.hitAngle;
        float left = 0.4f, right = 0.4f, top = 0.4f, bottom = 0.4f;
        if (ang < -45f && ang > -135f) left = 1f;
        else if (ang > 45f && ang < 135f) right = 1f;
        else if (MathF.Abs(ang) <= 45f) top = 1f;
        else bottom = 1f;
        Gui.DrawRect(new Rect(0f, 0f, edge, h), red with { A = a * left });
        Gui.DrawRect(new Rect(w - edge, 0f, edge, h), red with { A = a * right });
        Gui.DrawRect(new Rect(0f, 0f, w, edge), red with { A = a * top });
        Gui.DrawRect(new Rect(0f, h - edge, w, edge), red with { A = a * bottom });
    }
}
