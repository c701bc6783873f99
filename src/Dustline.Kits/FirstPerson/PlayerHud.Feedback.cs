using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;

namespace Dustline.Kits.FirstPerson;

// The feedback of the fight: the hit and kill marker, the marks that show where fire comes from, the
// red of low health and the moment of dying.
public sealed partial class PlayerHud
{
    /// <summary>How long the kill marker shows (seconds).</summary>
    public const float KillMarkerTime = 0.45f;

    /// <summary>How long a damage mark shows (seconds) and how far from the screen's centre it sits (canvas units).</summary>
    public const float DamageMarkTime = 1.4f, DamageMarkRadius = 170f;

    /// <summary>Below this share of health the view reddens, more the lower it goes.</summary>
    public const float LowHealthShare = 0.35f;

    /// <summary>How long the view takes to fade after a death (seconds), how dark it gets, and when "YOU DIED" shows.</summary>
    public const float DeathFadeTime = 1.6f, DeathFadeAlpha = 0.8f, DeathTextDelay = 0.5f;

    /// <summary>The text of the moment of death.</summary>
    public const string DiedText = "YOU DIED";

    private static readonly Color DiedRed = new(0.85f, 0.12f, 0.08f);
    private static readonly GuiStyle DiedStyle = new() { FontSize = 64f, Bold = true, Shadow = true, Wrap = false, Alignment = TextAlign.MiddleCenter, TextColor = DiedRed };

    /// <summary>How red the view is at a health share: 0 above <see cref="LowHealthShare"/>, rising to 1 at none left.</summary>
    public static float LowHealthStrength(float share) => share >= LowHealthShare ? 0f : MathX.Clamp01(1f - share / LowHealthShare);

    /// <summary>How strong the hit marker is a time after the hit: 1 at once, fading to 0 at its end.</summary>
    public static float MarkerStrength(float age, float length) => age < 0f || age >= length ? 0f : 1f - age / length;

    private void DrawFeedback(PlayerController c, float w, float h)
    {
        // A panel that stops the game (pause, game over) is drawn beneath: the feedback must not cover it.
        if (Time.TimeScale <= 0f) return;
        var now = Time.GameTime;
        var share = c.maxHitPoints > 0f ? c.hitPoints / c.maxHitPoints : 0f;
        var low = c.dead ? 1f : LowHealthStrength(share);
        if (low > 0f)
        {
            // A slow heartbeat in the red.
            var beat = 0.8f + 0.2f * MathF.Sin(now * MathF.Tau * (0.9f + low * 0.6f));
            Vignette(w, h, new Color(0.55f, 0.02f, 0.02f, 0.5f * low * beat));
        }
        if (!c.dead) DrawDamageMarks(c, w, h, now);
        else DrawDeath(c, w, h, now);
    }

    /// <summary>Edges that darken toward the border: nested frames, each a little more opaque.</summary>
    private static void Vignette(float w, float h, Color color)
    {
        const int rings = 6;
        var depth = MathF.Min(w, h) * 0.22f;
        for (var i = 0; i < rings; i++)
        {
            var inset = depth * i / rings;
            var band = depth / rings;
            var a = color with { A = color.A * (rings - i) / rings * 0.45f };
            Gui.DrawRect(new Rect(inset, inset, w - 2f * inset, band), a);
            Gui.DrawRect(new Rect(inset, h - inset - band, w - 2f * inset, band), a);
            Gui.DrawRect(new Rect(inset, inset + band, band, h - 2f * (inset + band)), a);
            Gui.DrawRect(new Rect(w - inset - band, inset + band, band, h - 2f * (inset + band)), a);
        }
    }

    /// <summary>An arc round the crosshair for each recent hit, centred on the way the fire came from (up is ahead), turning as the player turns.</summary>
    private static void DrawDamageMarks(PlayerController c, float w, float h, float now)
    {
        const int dots = 9;
        const float span = 34f;
        var cx = w * 0.5f;
        var cy = h * 0.5f;
        foreach (var (from, time) in c.damageMarks)
        {
            var strength = MarkerStrength(now - time, DamageMarkTime);
            if (strength <= 0f) continue;
            var centre = c.AngleTo(from);
            var color = new Color(0.95f, 0.12f, 0.08f, 0.9f * strength);
            for (var i = 0; i < dots; i++)
            {
                var t = i / (dots - 1f) - 0.5f;
                var ang = (centre + t * span) * MathX.Deg2Rad;
                // The middle of the arc is thicker: it points at the shooter.
                var size = 9f - MathF.Abs(t) * 8f;
                var p = new Vector2(cx + MathF.Sin(ang) * DamageMarkRadius, cy - MathF.Cos(ang) * DamageMarkRadius);
                Gui.DrawRect(new Rect(p.X - size * 0.5f, p.Y - size * 0.5f, size, size), color, size * 0.3f);
            }
        }
    }

    /// <summary>An X round the crosshair when a shot lands: white for a hit, a bigger red one for a kill.</summary>
    private static void DrawHitMarker(Weapon weapon, float cx, float cy)
    {
        var now = Time.GameTime;
        var kill = MarkerStrength(now - weapon.lastKillTime, KillMarkerTime);
        var hit = MarkerStrength(now - weapon.lastHitTime, HitMarkerTime);
        if (kill <= 0f && hit <= 0f) return;
        var isKill = kill > 0f;
        var strength = isKill ? kill : hit;
        var color = isKill ? new Color(1f, 0.2f, 0.15f, strength) : new Color(1f, 1f, 1f, 0.95f * strength);
        // The arms spring out a little as the marker fades.
        var inner = (isKill ? 9f : 7f) + (1f - strength) * 4f;
        var length = isKill ? 16f : 11f;
        var dot = isKill ? 4f : 3f;
        for (var arm = 0; arm < 4; arm++)
        {
            var sx = arm % 2 == 0 ? -1f : 1f;
            var sy = arm < 2 ? -1f : 1f;
            for (var d = 0f; d <= length; d += dot * 0.7f)
            {
                var r = (inner + d) * 0.7071f;
                Gui.DrawRect(new Rect(cx + sx * r - dot * 0.5f, cy + sy * r - dot * 0.5f, dot, dot), color);
            }
        }
    }

    /// <summary>The moment of death: the screen fades toward black and "YOU DIED" comes up, while the game still runs (a panel that stops the game takes over).</summary>
    private static void DrawDeath(PlayerController c, float w, float h, float now)
    {
        var age = now - c.deathTime;
        var fade = MathX.Clamp01(age / DeathFadeTime);
        Gui.DrawRect(new Rect(0f, 0f, w, h), new Color(0.05f, 0f, 0f, DeathFadeAlpha * fade * fade));
        if (age >= DeathTextDelay)
        {
            DiedStyle.TextColor = DiedRed with { A = MathX.Clamp01((age - DeathTextDelay) / 0.4f) };
            Gui.Label(new Rect(0f, h * 0.5f - 60f, w, 90f), DiedText, DiedStyle);
        }
    }
}
