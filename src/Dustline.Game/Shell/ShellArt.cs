/*
 * Paints the shell's pictures pixel by pixel from signed distances, which are negative inside a
 * shape and positive outside. Each property or icon request hands Paint a shading function and
 * keeps the resulting sprite in a static field, so later reads reuse it. A shading function starts
 * from a background and lays shapes on it with Over, back to front, so the order of those calls
 * decides what hides what. Coordinates are pixels with y growing downward, and Ink turns a
 * distance into a soft-edged colour.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Ui;
using Dustline.Game.Missions;

namespace Dustline.Game.Shell;

/// <summary>
/// The shell's pictures, painted in code and made once: the three mode cards, the nine level icons and the
/// locked level, and the splash emblem. Each is a small landscape of the game's palette (sand, dust, olive,
/// a dusk sky) with smooth edges from distance functions.
/// </summary>
public static class ShellArt
{
    /// <summary>Version of the paintings: bump it whenever one changes, so the copies in the content cache are painted again.</summary>
    public const int ArtVersion = 1;

    /// <summary>
    /// The shapes are placed in absolute pixels, such as a padlock centred on x 64, so changing a
    /// size here crops or pads the pictures instead of scaling them.
    /// </summary>
    private const int IconSize = 128;
    private const int CardWidth = 320, CardHeight = 180;

    /// <summary>
    /// Null until the matching property is first read.
    /// </summary>
    private static Sprite? _survival, _sniper, _story, _locked, _emblem;
    /// <summary>
    /// Filled as a whole: asking for one level's icon paints the icons of all levels.
    /// </summary>
    private static Sprite[]? _levels;

    /// <summary>A compound's sandbag wall at dusk, with soldiers' silhouettes on the ridge.</summary>
    public static Sprite SurvivalCard => _survival ??= Paint("shell-card-survival", CardWidth, CardHeight, (p, s) =>
    {
        var c = Sky(p.Y / s.Y, new Color(0.95f, 0.55f, 0.25f), new Color(0.99f, 0.8f, 0.5f));
        c = Over(c, Sun(p, new Vector2(230, 92), 26f, new Color(1f, 0.9f, 0.62f)));
        c = Over(c, Dune(p, s, 120f, 10f, 0.021f, new Color(0.76f, 0.55f, 0.34f)));
        // Feet land at x 70, 104 and 138, with the middle figure 4 pixels higher than its
        // neighbours.
        for (var i = 0; i < 3; i++)
            c = Over(c, Soldier(p, new Vector2(70 + i * 34, 112 - (i % 2) * 4), 1f, new Color(0.22f, 0.16f, 0.12f)));
        c = Over(c, Sandbags(p, s, 140f, new Color(0.62f, 0.5f, 0.33f), new Color(0.48f, 0.37f, 0.24f)));
        return c;
    });

    /// <summary>Far dunes seen through a scope's reticle.</summary>
    public static Sprite SniperCard => _sniper ??= Paint("shell-card-sniper", CardWidth, CardHeight, (p, s) =>
    {
        var c = Sky(p.Y / s.Y, new Color(0.45f, 0.62f, 0.78f), new Color(0.86f, 0.82f, 0.7f));
        c = Over(c, Dune(p, s, 110f, 8f, 0.03f, new Color(0.83f, 0.7f, 0.5f)));
        // The nearer dune comes second because a dune is opaque below its line and must cover the
        // farther one.
        c = Over(c, Dune(p, s, 138f, 12f, 0.017f, new Color(0.72f, 0.58f, 0.38f)));
        c = Over(c, Soldier(p, new Vector2(196, 104), 0.7f, new Color(0.3f, 0.24f, 0.18f)));
        var centre = new Vector2(190, 92);
        var r = Vector2.Distance(p, centre);
        // Outside the scope the picture goes dark; inside, thin cross hairs and a red dot.
        var outside = MathX.Clamp01((r - 70f) * 0.5f);
        // The darkening ramps up between radius 70 and 72 and stops at 90 percent, so the
        // landscape stays faintly visible around the scope.
        c = Color.Lerp(c, new Color(0.04f, 0.05f, 0.06f), outside * 0.9f);
        // The smaller of the two offsets is the distance to the nearer cross hair, which makes one
        // value serve both lines, each 1.6 pixels wide.
        var hair = MathF.Min(MathF.Abs(p.X - centre.X), MathF.Abs(p.Y - centre.Y)) - 0.8f;
        // The radius limits leave a gap of 8 pixels around the centre for the red dot and end the
        // hairs at the scope's rim.
        if (r < 70f && r > 8f) c = Over(c, Ink(hair, new Color(0.05f, 0.05f, 0.05f, 0.85f)));
        // A rim from radius 68 to 72, drawn after the darkening so that it covers the ramp.
        c = Over(c, Ink(MathF.Abs(r - 70f) - 2f, new Color(0.1f, 0.1f, 0.1f)));
        c = Over(c, Ink(r - 2.5f, new Color(0.9f, 0.15f, 0.1f)));
        return c;
    });

    /// <summary>A campaign map: olive ground, a river, a dotted route between mission markers.</summary>
    public static Sprite StoryCard => _story ??= Paint("shell-card-story", CardWidth, CardHeight, (p, s) =>
    {
        var n = 0.5f + 0.5f * MathF.Sin(p.X * 0.05f) * MathF.Cos(p.Y * 0.07f);
        var c = Color.Lerp(new Color(0.45f, 0.5f, 0.3f), new Color(0.6f, 0.6f, 0.38f), n);
        // The river's middle swings between y 40 and 100. The distance is measured straight up or
        // down, so the band is 12 pixels tall everywhere but looks narrower where it slopes.
        var river = MathF.Abs(p.Y - (70f + 30f * MathF.Sin(p.X * 0.02f))) - 6f;
        c = Over(c, Ink(river, new Color(0.32f, 0.5f, 0.6f)));
        // Neighbouring stops must differ, since the route normalizes the step between them and a
        // zero step has no direction. The final stop gets the larger red marker.
        Vector2[] stops = [new(40, 140), new(100, 110), new(150, 132), new(210, 70), new(280, 48)];
        for (var i = 0; i + 1 < stops.Length; i++)
        {
            var d = Sdf.Segment(p, stops[i], stops[i + 1]);
            var along = Vector2.Dot(p - stops[i], Vector2.Normalize(stops[i + 1] - stops[i]));
            // Seven pixels of dash, then five of gap. Adding 12 before the second remainder keeps
            // the value positive before the segment's start: along -3 gives 9, a gap, where a
            // plain remainder of -3 would count as a dash.
            var dash = (along % 12f + 12f) % 12f < 7f ? 1f : 0f;
            // In a gap the alpha becomes 0, and Over then returns the map unchanged.
            c = Over(c, Ink(d - 2f, new Color(0.95f, 0.92f, 0.8f, 0.9f * dash)));
        }
        // Markers are a separate loop after the route so that they cover the ends of the dashed
        // segments.
        for (var i = 0; i < stops.Length; i++)
        {
            var last = i == stops.Length - 1;
            c = Over(c, Ink(Vector2.Distance(p, stops[i]) - (last ? 10f : 7f), last ? new Color(0.9f, 0.25f, 0.15f) : new Color(1f, 0.69f, 0.16f)));
            c = Over(c, Ink(Vector2.Distance(p, stops[i]) - 3f, new Color(0.15f, 0.12f, 0.08f)));
        }
        return c;
    });

    /// <summary>The icon of level <paramref name="level"/> (0 to 8): the mission's place, from morning to night.</summary>
    public static Sprite LevelIcon(int level) => (_levels ??= MakeLevels())[Math.Clamp(level, 0, StoryLevels.Last)];

    /// <summary>Every level icon, by level.</summary>
    public static IReadOnlyList<Sprite> LevelIcons => _levels ??= MakeLevels();

    /// <summary>A locked level: dark slate with a padlock.</summary>
    public static Sprite LockedLevel => _locked ??= Paint("shell-level-locked", IconSize, IconSize, (p, s) =>
    {
        var frame = Sdf.RoundBox(p, s / 2f, s / 2f - new Vector2(2f), 18f);
        var c = Ink(frame, Color.Lerp(new Color(0.2f, 0.22f, 0.26f), new Color(0.13f, 0.14f, 0.17f), p.Y / s.Y));
        var body = Sdf.RoundBox(p, new Vector2(64, 76), new Vector2(24, 20), 5f);
        // A ring of radius 14 and 9 pixels thick; the next two steps turn its lower half into
        // legs.
        var shackle = MathF.Abs(Vector2.Distance(p, new Vector2(64, 54)) - 14f) - 4.5f;
        // Below the ring's centre, the larger distance keeps only the parts of the ring that lie
        // within the two legs, at 64 minus and plus 14.
        if (p.Y > 54f) shackle = MathF.Max(shackle, MathF.Min(MathF.Abs(p.X - 50f), MathF.Abs(p.X - 78f)) - 4.5f);
        // A large positive distance means far outside, so the shackle ends at y 62, already within
        // the body, whose top edge is at 56.
        if (p.Y > 62f) shackle = 99f;
        var keyhole = MathF.Min(Vector2.Distance(p, new Vector2(64, 72)) - 4f, Sdf.RoundBox(p, new Vector2(64, 82), new Vector2(2, 6), 1f));
        // The smaller distance joins body and shackle; the larger one with the negated keyhole
        // then cuts the hole, through which the slate shows.
        var lockShape = MathF.Max(MathF.Min(body, shackle), -keyhole);
        c = Over(c, Ink(lockShape, body < 0f ? new Color(0.7f, 0.72f, 0.76f) : new Color(0.6f, 0.62f, 0.66f)));
        return c;
    });

    /// <summary>The splash emblem: an amber ring with cross hairs over a dune.</summary>
    public static Sprite Emblem => _emblem ??= Paint("shell-emblem", 256, 256, (p, s) =>
    {
        var centre = s / 2f;
        var r = Vector2.Distance(p, centre);
        // This cut at radius 100 is a hard one; the amber ring, from 96 to 112, is painted over
        // it.
        var inside = r < 100f;
        var c = inside ? Sky(p.Y / s.Y, new Color(0.93f, 0.55f, 0.24f), new Color(0.99f, 0.82f, 0.52f)) : Color.Clear;
        if (inside) c = Over(c, Dune(p, s, 158f, 12f, 0.025f, new Color(0.55f, 0.4f, 0.26f)));
        c = Color.Lerp(c, Color.Clear, MathX.Clamp01(r - 100f));
        c = Over(c, Ink(MathF.Abs(r - 104f) - 8f, new Color(1f, 0.69f, 0.16f)));
        var hair = MathF.Min(MathF.Abs(p.X - centre.X), MathF.Abs(p.Y - centre.Y)) - 2.5f;
        // The hairs leave the middle open and run 12 pixels past the ring, ending at 124 to stay
        // within the half width of 128.
        if (r > 24f && r < 124f) c = Over(c, Ink(hair, new Color(1f, 0.69f, 0.16f)));
        return c;
    });

    // ---- the level icons ----

    private static readonly (Color Top, Color Bottom, Color Ground, bool Night)[] LevelSkies =
    [
        (new(0.5f, 0.7f, 0.9f), new(0.93f, 0.88f, 0.74f), new(0.8f, 0.66f, 0.45f), false),
        (new(0.45f, 0.66f, 0.88f), new(0.9f, 0.86f, 0.72f), new(0.7f, 0.62f, 0.4f), false),
        (new(0.55f, 0.7f, 0.82f), new(0.95f, 0.84f, 0.62f), new(0.56f, 0.56f, 0.34f), false),
        (new(0.8f, 0.62f, 0.45f), new(0.98f, 0.82f, 0.55f), new(0.7f, 0.54f, 0.36f), false),
        (new(0.9f, 0.5f, 0.3f), new(0.99f, 0.78f, 0.5f), new(0.58f, 0.42f, 0.28f), false),
        (new(0.62f, 0.38f, 0.42f), new(0.95f, 0.6f, 0.4f), new(0.42f, 0.32f, 0.24f), false),
        (new(0.3f, 0.28f, 0.42f), new(0.8f, 0.48f, 0.38f), new(0.3f, 0.26f, 0.22f), true),
        (new(0.12f, 0.14f, 0.28f), new(0.35f, 0.3f, 0.42f), new(0.2f, 0.19f, 0.18f), true),
        (new(0.05f, 0.07f, 0.16f), new(0.18f, 0.2f, 0.3f), new(0.12f, 0.12f, 0.13f), true),
    ];

    private static Sprite[] MakeLevels()
    {
        // LevelSkies is indexed by the same number, so it needs a row for each level counted here.
        var icons = new Sprite[StoryLevels.Count];
        for (var i = 0; i < StoryLevels.Count; i++)
        {
            // Lambdas share a for loop's variable, so this copy ties the painter to its own level
            // whenever it runs.
            var level = i;
            var (top, bottom, ground, night) = LevelSkies[i];
            icons[i] = Paint($"shell-level-{i}", IconSize, IconSize, (p, s) =>
            {
                var frame = Sdf.RoundBox(p, s / 2f, s / 2f - new Vector2(2f), 18f);
                var c = Sky(p.Y / s.Y, top, bottom);
                if (night)
                {
                    // A few stars, placed by the pixel's own hash so every icon is the same on every run.
                    var h = Hash((int)p.X, (int)p.Y, level);
                    // About 0.6 percent of the pixels in the top 60 rows pass, roughly 46 stars if
                    // the hash spreads evenly.
                    if (p.Y < 60f && h > 0.994f) c = Color.Lerp(c, Color.White, 0.8f);
                    // Comes after the stars so that none shines through the disc.
                    c = Over(c, Ink(Vector2.Distance(p, new Vector2(94, 30)) - 10f, new Color(0.95f, 0.95f, 0.85f)));
                }
                else c = Over(c, Sun(p, new Vector2(30 + level * 9, 40 + level * 3), 12f, new Color(1f, 0.95f, 0.75f)));
                c = Over(c, Building(p, level, night ? new Color(0.08f, 0.08f, 0.1f) : ground * 0.7f, night));
                // The ground goes over the building to bury its base where the wave is high
                // enough. Its height cycles through 96, 99 and 102, and the waves get shorter with
                // each level.
                c = Over(c, Dune(p, s, 96f + (level % 3) * 3f, 6f, 0.04f + level * 0.004f, ground));
                // The rounded frame is applied last, because sky and ground have filled the whole
                // square, corners included.
                return c.WithAlpha(c.A * MathX.Clamp01(0.5f - frame));
            });
        }
        return icons;
    }

    /// <summary>The level's landmark: a house, a tower, a wall, a mosque dome or a tank, by level.</summary>
    private static Color Building(Vector2 p, int level, Color colour, bool lit)
    {
        // Signed distance to the whole landmark: the smaller of two distances joins shapes, and
        // the larger of one and a negated other cuts a hole.
        float d;
        switch (level % 5)
        {
            case 0: // a flat-roofed house with a door
                // The door reaches y 99, one pixel below the wall's foot at 98, so no sliver of
                // wall is left under it.
                d = MathF.Max(Sdf.RoundBox(p, new Vector2(70, 84), new Vector2(22, 14), 1f), -Sdf.RoundBox(p, new Vector2(62, 92), new Vector2(4, 7), 0f));
                break;
            case 1: // a watch tower
                d = MathF.Min(Sdf.RoundBox(p, new Vector2(74, 74), new Vector2(4, 26), 0f), Sdf.RoundBox(p, new Vector2(74, 50), new Vector2(12, 6), 1f));
                break;
            case 2: // a compound wall with a gate
                d = MathF.Max(Sdf.RoundBox(p, new Vector2(64, 90), new Vector2(40, 8), 1f), -Sdf.RoundBox(p, new Vector2(64, 94), new Vector2(7, 6), 0f));
                break;
            case 3: // a domed building
                d = MathF.Min(Sdf.RoundBox(p, new Vector2(64, 86), new Vector2(24, 12), 1f), Vector2.Distance(p, new Vector2(64, 72)) - 14f);
                d = MathF.Min(d, Sdf.RoundBox(p, new Vector2(92, 66), new Vector2(3, 22), 0f));
                break;
            default: // a tank: hull, turret and barrel
                d = MathF.Min(Sdf.RoundBox(p, new Vector2(62, 92), new Vector2(26, 7), 3f), Sdf.RoundBox(p, new Vector2(58, 82), new Vector2(12, 6), 3f));
                // The barrel starts at x 68, inside the turret that ends at 70, so the two join
                // without a gap.
                d = MathF.Min(d, Sdf.RoundBox(p, new Vector2(84, 80), new Vector2(16, 1.8f), 0f));
                break;
        }
        var c = Ink(d, colour);
        // The night levels are 6, 7 and 8, with remainders 1, 2 and 3, so with the present table
        // only level 8 shows this lit window.
        if (lit && level % 5 is 0 or 3 && Sdf.RoundBox(p, new Vector2(76, 82), new Vector2(3, 3), 0f) < 0f) c = new Color(1f, 0.8f, 0.4f);
        return c;
    }

    // ---- painting ----

    private static Sprite Paint(string name, int width, int height, Func<Vector2, Vector2, Color> shade)
    {
        var t = Texture.Painted(name, width, height, ArtVersion, t =>
        {
            // Shading functions receive pixel centres, from (0.5, 0.5) up to half a pixel short of
            // this size.
            var size = new Vector2(width, height);
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                    t[x, y] = shade(new Vector2(x + 0.5f, y + 0.5f), size);
        });
        return new Sprite(name, t);
    }

    private static Color Sky(float k, Color top, Color bottom) => Color.Lerp(top, bottom, k);

    /// <summary>A colour covering the inside of a signed distance, with a one-pixel soft edge.</summary>
    private static Color Ink(float distance, Color c) => c.WithAlpha(c.A * MathX.Clamp01(0.5f - distance));

    private static Color Sun(Vector2 p, Vector2 centre, float radius, Color c)
    {
        var r = Vector2.Distance(p, centre);
        // The glow is 0.35 at the disc's edge and fades evenly to nothing at 2.5 radii, so a disc
        // of radius 26 glows out to 65 pixels.
        var glow = MathX.Clamp01(1f - (r - radius) / (radius * 1.5f)) * 0.35f;
        return r < radius ? Ink(r - radius, c) : c.WithAlpha(glow);
    }

    /// <summary>Rolling ground below a wavy line at <paramref name="height"/>.</summary>
    private static Color Dune(Vector2 p, Vector2 size, float height, float amplitude, float frequency, Color c)
    {
        // The second, faster wave breaks up the regular rhythm of the first. Together they stay
        // within 1.4 amplitudes: height 120 with amplitude 10 keeps the line between 106 and 134.
        var line = height + amplitude * MathF.Sin(p.X * frequency) + amplitude * 0.4f * MathF.Sin(p.X * frequency * 2.7f + 1.3f);
        // The ground darkens to 80 percent at the bottom edge. The minimum of 1 prevents a
        // division by zero or a negative depth when the line lies at or below that edge.
        var shade = Color.Lerp(c, c * 0.8f, MathX.Clamp01((p.Y - line) / MathF.Max(1f, size.Y - line)));
        // Line minus y is negative below the line, which Ink treats as inside.
        return Ink(line - p.Y, shade.WithAlpha(1f));
    }

    private static Color Sandbags(Vector2 p, Vector2 size, float top, Color light, Color dark)
    {
        if (p.Y < top - 8f) return Color.Clear;
        const float bagWidth = 28f, bagHeight = 12f;
        var row = MathF.Floor((p.Y - top) / bagHeight);
        // Odd rows shift by half a bag, 14 pixels, so the joints are staggered as in brickwork.
        var offset = row % 2f == 0f ? 0f : bagWidth / 2f;
        // Position within a single bag. With top 140, the point (20, 155) is in row 1, shifted to
        // 34, and becomes (6, 3).
        var local = new Vector2(((p.X + offset) % bagWidth + bagWidth) % bagWidth, (p.Y - top) - row * bagHeight);
        var d = Sdf.RoundBox(local, new Vector2(bagWidth / 2f, bagHeight / 2f), new Vector2(bagWidth / 2f - 1.5f, bagHeight / 2f - 1.5f), 5f);
        // Bags shade from light at their top to dark at their bottom; the joints between them get
        // a darker tone still.
        var c = d < 0f ? Color.Lerp(light, dark, local.Y / bagHeight) : dark * 0.7f;
        return p.Y >= top ? c.WithAlpha(1f) : Color.Clear;
    }

    private static Color Soldier(Vector2 p, Vector2 feet, float scale, Color c)
    {
        // Moves the origin to the feet and undoes the scale, so the figure below is described
        // once, about 34 units tall, with negative y upward. The scale must not be zero.
        var q = (p - feet) / scale;
        var head = Vector2.Distance(q, new Vector2(0, -30)) - 4.5f;
        var body = Sdf.RoundBox(q, new Vector2(0, -17), new Vector2(5, 9), 2.5f);
        var legs = MathF.Min(Sdf.Segment(q, new Vector2(-2, -8), new Vector2(-4, 0)), Sdf.Segment(q, new Vector2(2, -8), new Vector2(4, 0))) - 2f;
        var rifle = Sdf.Segment(q, new Vector2(-3, -20), new Vector2(14, -24)) - 1.2f;
        // Multiplying by the scale turns the distance back into pixels, which keeps the soft edge
        // one pixel wide at any size.
        var d = MathF.Min(MathF.Min(head, body), MathF.Min(legs, rifle)) * scale;
        return Ink(d, c);
    }

    /// <summary>
    /// Lays one colour over another with alpha kept separate from the colour channels, so the mix
    /// is weighted by both alphas and divided by the combined one. Half-opaque over opaque gives an
    /// even mix with alpha 1.
    /// </summary>
    private static Color Over(Color below, Color above)
    {
        var a = above.A + below.A * (1f - above.A);
        // Two fully transparent colours would otherwise divide by zero.
        if (a <= 0f) return Color.Clear;
        return new Color(
            (above.R * above.A + below.R * below.A * (1f - above.A)) / a,
            (above.G * above.A + below.G * below.A * (1f - above.A)) / a,
            (above.B * above.A + below.B * below.A * (1f - above.A)) / a,
            a);
    }

    /// <summary>
    /// A repeatable number from 0 to 1 for a pixel and seed, with no random state. The integer
    /// products are meant to overflow and wrap, so a checked context would make them throw.
    /// </summary>
    private static float Hash(int x, int y, int seed)
    {
        var h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }
}
