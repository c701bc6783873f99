/*
 * Builds the road that repeats under the bike. Register is the way in: it records a build function
 * for each of a theme's sets and makes their meshes straight away, and Build later assembles a
 * template from those meshes, colliders, triggers, lights and traffic slots. Segments run from z =
 * 0 to Length in their own space, with the road centred on x = 0, and the shape methods all add to
 * the MeshBuilder they are given. Several positions are repeated between methods, notably lamps,
 * building rows, tunnel and gorge, and must be changed together. Random layout comes from
 * SceneryDice with fixed seeds, so a template looks the same each time.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Models;
using Dustline.Game.Riding;
using static Dustline.Game.Content.Models.ModelKit;

namespace Dustline.Game.Scenes.Riding;

/// <summary>
/// The road segment templates of the highways: four lanes one way between concrete barriers, the ground and
/// the roadside set merged into one lit mesh and one glowing mesh per template (two draw calls a segment),
/// the barriers' colliders (tagged "Road"), the trigger that places the next segment, the segment's own
/// traffic and, at night, the nearest street lamps' lights.
/// </summary>
public static class RoadSegments
{
    /// <summary>Length of a segment along the road (units; 167 m).</summary>
    public const float Length = 600f;

    /// <summary>A segment is removed this far from the bike: more than its length, so the one under the bike stays.</summary>
    public const float DestroyDistance = 950f;

    public const int Lanes = 4;
    /// <summary>
    /// Half the width of all lanes together; lane centres, markings and barriers are all derived
    /// from it, so the lane count can change in one place.
    /// </summary>
    public const float RoadHalfWidth = Lanes * RideWorld.LaneWidth * 0.5f;
    /// <summary>
    /// Distance from the road's middle to the centre line of a barrier. Roadside objects are placed
    /// outwards from here.
    /// </summary>
    public const float BarrierX = RoadHalfWidth + 5f;
    public const float BarrierHeight = 3f;
    public const float BarrierWidth = 1.6f;

    /// <summary>Thickness of the road surface's collider under the road, and its length in segments.</summary>
    public const float SurfaceDepth = 2f, SurfaceReach = 2f;

    /// <summary>Where along a segment its trigger lies.</summary>
    public const float TriggerZ = 30f;

    /// <summary>Below this sun a highway is a night one.</summary>
    private const float NightSun = 0.5f;

    /// <summary>Traffic cars a segment carries.</summary>
    public const int CarsPerSegment = 3;

    /// <summary>
    /// Created on first use and then shared by all glowing parts.
    /// </summary>
    private static Material? _glow;

    /// <summary>Unlit vertex colours: lamp heads, lit windows, reflectors.</summary>
    public static Material Glow => _glow ??= new Material("RideGlow") { Unlit = true };

    /// <summary>The centre x of lane <paramref name="lane"/> (0 is the leftmost).</summary>
    public static float LaneX(int lane) => -RoadHalfWidth + RideWorld.LaneWidth * (lane + 0.5f);

    /// <summary>The resource name of a theme's template <paramref name="index"/>.</summary>
    public static string TemplateName(RideTheme theme, int index) => theme.SceneName + ".Road" + index;

    /// <summary>Registers the theme's templates by resource name and returns their names.</summary>
    public static string[] Register(RideTheme theme, IReadOnlyList<Template> traffic)
    {
        if (DestroyDistance <= Length) throw new InvalidOperationException($"{nameof(DestroyDistance)} must be above the segment {nameof(Length)}");
        var names = new string[theme.Sets.Count];
        for (var i = 0; i < names.Length; i++)
        {
            // The build function runs later and captures variables, not values. Capturing i would
            // give it the value after the loop, 3 for three sets, which is outside Sets.
            var index = i;
            names[i] = TemplateName(theme, i);
            // Every build function captures the same names array, so by the time the loop ends
            // each segment can see all the names, including those filled in after its own.
            Templates.Register(names[i], () => Build(theme, index, names, traffic));
            // Built now, while the level loads, rather than when the bike first reaches the segment.
            Meshes(theme, index);
        }
        return names;
    }

    /// <summary>A template's merged meshes (built once, then shared by every copy).</summary>
    private static (Mesh Road, Mesh Scenery, Mesh Glow) Meshes(RideTheme theme, int index)
    {
        var set = theme.Sets[index];
        // The scene name and index keep keys of different highways apart, and the suffixes below
        // separate the three meshes of one template.
        var key = TemplateName(theme, index);
        return (Cached(key + ".Road", b => BuildRoad(b, theme, set)),
            Cached(key + ".Scenery", b => BuildScenery(b, theme, set)),
            Cached(key + ".Glow", b => BuildGlow(b, theme, set)));
    }

    /// <summary>
    /// Assembles one template. Everything hangs under the root, so the segment can be moved and
    /// removed as one object.
    /// </summary>
    private static SceneObject Build(RideTheme theme, int index, string[] names, IReadOnlyList<Template> traffic)
    {
        var set = theme.Sets[index];
        var root = new SceneObject(names[index]) { Tag = RideTags.Road };
        // Nobody walks the highway: a switched-off obstacle keeps the segment out of the nav mesh bake.
        root.AddComponent<Dustline.Engine.Navigation.NavMeshObstacle>().Enabled = false;
        // Fetches the meshes Register already prepared, so this step adds no geometry work.
        var (road, scenery, glow) = Meshes(theme, index);
        // The root's mesh is the road alone, exactly one segment long: its bounds place the next segment.
        root.AddComponent<MeshRenderer>().Set(road, VertexLit);
        // Empty meshes get no object. The desert highway, for instance, has no street lights, so
        // its glow mesh stays empty.
        if (scenery.VertexCount > 0) Part("Scenery", root.Transform, Vector3.Zero, scenery);
        if (glow.VertexCount > 0) Part("Glow", root.Transform, Vector3.Zero, glow, Glow);

        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Spans the road between the barriers' centre lines, 40 high, and covers z = 20 to 40, so
        // the bike meets it soon after entering the segment.
        trigger.Size = new Vector3(BarrierX * 2f, 40f, 20f);
        trigger.Center = new Vector3(0f, 20f, TriggerZ);
        var next = root.AddComponent<NextTrigger>();
        // Hands over every template name of the theme, not just this one's.
        next.roadPrefabs = names;
        next.root = root.Transform;
        var destroy = root.AddComponent<DestroyByDistance>();
        destroy.distanceToDestroy = DestroyDistance;

        foreach (var side in new[] { -1f, 1f })
        {
            var barrier = new SceneObject(side < 0 ? "Barrier left" : "Barrier right", root.Transform) { Tag = RideTags.Road };
            var c = barrier.AddComponent<BoxCollider>();
            // Twice the visible height: the collider stands from y = 0 to 6 while the concrete
            // ends at 3.
            c.Size = new Vector3(BarrierWidth, BarrierHeight * 2f, Length);
            c.Center = new Vector3(side * BarrierX, BarrierHeight, Length * 0.5f);
        }
        // The surface the wheels of wheel-driven traffic roll on: its top is the road, at y = 0. It reaches a
        // segment beyond its own, so traffic spawned ahead of the last segment laid rolls on it too.
        var surface = new SceneObject("Road surface", root.Transform) { Layer = RideWorld.RoadSurfaceLayer };
        var ground = surface.AddComponent<BoxCollider>();
        // With a reach of 2 the box runs from z = 0 to 1200, overlapping the next segment's
        // surface at the same height.
        ground.Size = new Vector3(BarrierX * 2f, SurfaceDepth, Length * SurfaceReach);
        ground.Center = new Vector3(0f, -SurfaceDepth * 0.5f, Length * SurfaceReach * 0.5f);
        if (theme.StreetLights) AddLampLights(root, set);
        if (set == RoadSet.Tunnel) AddBeacons(root);
        if (set == RoadSet.Dunes) AddHawk(root);

        // An empty traffic list leaves the trigger's car arrays untouched and also avoids a modulo
        // by zero below.
        if (traffic.Count > 0)
        {
            // Seeded by template and not by copy, so each copy of one template offers the same car
            // slots.
            var rng = new SceneryDice(index * 31 + theme.SceneName.Length);
            next.carTemplates = new Template[CarsPerSegment];
            next.carSlots = new Vector3[CarsPerSegment];
            for (var i = 0; i < CarsPerSegment; i++)
            {
                // Starts at a different car for each template and wraps round: with five cars,
                // template 1 takes cars 1, 2 and 3, and template 4 takes 4, 0 and 1.
                next.carTemplates[i] = traffic[(index + i) % traffic.Count];
                // The cars fall within z 160 to 199, 310 to 349 and 460 to 499, so they stay at
                // least 111 apart even in the same lane, and clear of the trigger at 30.
                next.carSlots[i] = new Vector3(LaneX(rng.Next(Lanes)), 0f, 160f + i * 150f + rng.Next(40));
            }
        }
        return root;
    }

    // ---- the road and its sets ----

    private static void BuildRoad(MeshBuilder b, RideTheme theme, RoadSet set)
    {
        // Only the bridge has a gorge, from z = 100 to 500. All geometry added in this method must
        // stay within z = 0 to Length, because this mesh's bounds position the next segment.
        var chasm = set == RoadSet.Bridge;
        // Ground: the near strip in the ground colour, the far fields a little darker; the gorge is cut out.
        foreach (var side in new[] { -1f, 1f })
        {
            var nearW = 90f;
            if (chasm)
            {
                // Solid ground remains for the first and last 100 units, so the bridge joins any
                // other segment level at both ends.
                Ground(b, side, 0f, 100f, nearW, theme.Ground);
                Ground(b, side, 500f, 100f, nearW, theme.Ground);
                // The gorge floor, 60 units down and darkened to 0.4 of the far ground's colour.
                b.AddBox(new Vector3(side * (BarrierX + 500f), -60f, 300f), new Vector3(1000f - BarrierX * 2f, 2f, 400f), Palette.Shade(theme.GroundFar, 0.4f));
            }
            else Ground(b, side, 0f, Length, nearW, theme.Ground);
            // Centred 450 beyond the near strip and 900 wide, so it starts exactly where that
            // strip ends. Its top is at -0.1, a little below the near strip's -0.05.
            if (!chasm) b.AddBox(new Vector3(side * (BarrierX + nearW + 450f), -0.2f, Length * 0.5f), new Vector3(900f, 0.2f, Length), theme.GroundFar);
            else
            {
                b.AddBox(new Vector3(side * (BarrierX + nearW + 450f), -0.2f, 50f), new Vector3(900f, 0.2f, 100f), theme.GroundFar);
                b.AddBox(new Vector3(side * (BarrierX + nearW + 450f), -0.2f, 550f), new Vector3(900f, 0.2f, 100f), theme.GroundFar);
            }
        }
        // Asphalt, shoulders, lane marks: white dashes between lanes, solid edge lines.
        b.AddBox(new Vector3(0f, -0.1f, Length * 0.5f), new Vector3(BarrierX * 2f, 0.2f, Length), Palette.Asphalt);
        foreach (var side in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(side * (RoadHalfWidth + 2.6f), 0.01f, Length * 0.5f), new Vector3(4.4f, 0.02f, Length), Palette.Shade(Palette.Asphalt, 0.82f));
            b.AddBox(new Vector3(side * (RoadHalfWidth - 0.6f), 0.02f, Length * 0.5f), new Vector3(0.6f, 0.02f, Length), Palette.LaneWhite);
            Barrier(b, side);
        }
        // Starts at 1 because lane 0's left side is the edge line; four lanes need three dashed
        // lines.
        for (var lane = 1; lane < Lanes; lane++)
        {
            var x = -RoadHalfWidth + lane * RideWorld.LaneWidth;
            // The step of 30 divides the segment's 600 evenly, so the dashes carry on across the
            // joint: the last ends at 586 and the next segment's first begins at 604, the usual
            // gap of 18.
            for (var z = 10f; z < Length; z += 30f) b.AddBox(new Vector3(x, 0.02f, z), new Vector3(0.5f, 0.02f, 12f), Palette.LaneWhite);
        }
        if (chasm) BridgeDeck(b);
    }

    /// <summary>
    /// Adds the set's shapes to one mesh. These have no colliders, so what stands beside the road
    /// is only for show.
    /// </summary>
    private static void BuildScenery(MeshBuilder b, RideTheme theme, RoadSet set)
    {
        // The generators of a set draw from this one stream in turn, so an extra draw in the
        // first, or a changed order, moves everything placed after it.
        var rng = new SceneryDice(1000 + (int)set * 17);
        switch (set)
        {
            case RoadSet.Dunes: Dunes(b, rng, theme, 14); Cacti(b, rng, 16); Rocks(b, rng, 10, 40f, 160f); break;
            case RoadSet.Billboards: Dunes(b, rng, theme, 8); Poles(b); Billboards(b); Cacti(b, rng, 6); break;
            case RoadSet.Mesas: Mesas(b, rng); Rocks(b, rng, 16, 40f, 200f); break;
            // The lamp spacing, 75 in town and 60 in the canyon, must agree with the spacing
            // BuildGlow uses, or the lit heads drift off their posts.
            case RoadSet.Shops: Buildings(b, rng, 40f, 12f, 30f, theme); Lamps(b, 75f); break;
            case RoadSet.Blocks: Buildings(b, rng, 60f, 30f, 70f, theme); Overpass(b); Lamps(b, 75f); break;
            case RoadSet.Park: Trees(b, rng, 30); Hedges(b); Lamps(b, 75f); break;
            case RoadSet.CanyonWalls: CanyonWalls(b, rng, theme, 45f); Lamps(b, 60f); break;
            case RoadSet.Tunnel: CanyonWalls(b, rng, theme, 40f); Tunnel(b); Lamps(b, 60f); break;
            case RoadSet.Bridge: Lamps(b, 60f); BridgePiers(b); break;
        }
    }

    private static void BuildGlow(MeshBuilder b, RideTheme theme, RoadSet set)
    {
        // Without street lights nothing glows at all, so the reflectors and windows below are left
        // out as well.
        if (!theme.StreetLights) return;
        // Same spacing as the Lamps calls in BuildScenery.
        var spacing = set is RoadSet.Shops or RoadSet.Blocks or RoadSet.Park ? 75f : 60f;
        var lamp = new Color(1f, 0.86f, 0.55f);
        // Starting at half a spacing keeps the rhythm across joints: at 75 the lamps stand at 37.5
        // to 562.5, and the next segment's first is again 75 further on.
        foreach (var side in new[] { -1f, 1f })
            for (var z = spacing * 0.5f; z < Length; z += spacing)
                b.AddBox(new Vector3(side * (BarrierX - 6.5f), 27.4f, z), new Vector3(3.2f, 0.6f, 1.6f), lamp);
        // The pools of lamplight on the asphalt at night: unlit, so they read whatever the ambient light. At dusk
        // the sky still lights the road and they would only look like patches.
        var night = theme.SunIntensity < NightSun;
        var outer = new Color(0.20f, 0.18f, 0.16f);
        var inner = new Color(0.29f, 0.25f, 0.20f);
        // Only a sun weaker than NightSun counts as night: 0.35 in the canyon does, 0.75 at dusk
        // doesn't.
        if (night && set != RoadSet.Tunnel)
            foreach (var side in new[] { -1f, 1f })
                for (var z = spacing * 0.5f; z < Length; z += spacing)
                {
                    var x = side * (BarrierX - 10f);
                    // The outer pool's top lies at 0.02 and the inner one's at 0.03, so the
                    // brighter patch shows above the dimmer one and both above the asphalt.
                    b.AddBox(new Vector3(x, 0.015f, z), new Vector3(15f, 0.01f, 24f), outer);
                    b.AddBox(new Vector3(x + side * 1f, 0.025f, z), new Vector3(8f, 0.01f, 13f), inner);
                }
        // Reflector posts on the barriers.
        foreach (var side in new[] { -1f, 1f })
            for (var z = 0f; z < Length; z += 40f)
                b.AddBox(new Vector3(side * (BarrierX - BarrierWidth * 0.5f - 0.05f), 2.2f, z), new Vector3(0.1f, 0.5f, 0.8f), side < 0 ? Palette.TrafficOrange : Palette.TrafficWhite);
        if (set is RoadSet.Shops or RoadSet.Blocks)
        {
            // A stream of its own, so changes to the windows leave the layout of the solid scenery
            // alone.
            var rng = new SceneryDice(77 + (int)set);
            var tall = set == RoadSet.Blocks;
            // Steps along z exactly as Buildings does, so each group of windows lands on a
            // building.
            foreach (var side in new[] { -1f, 1f })
                for (var z = 20f; z < Length - 20f; z += tall ? 75f : 60f)
                {
                    var x = side * (BarrierX + (tall ? 60f : 40f) - 0.2f * side);
                    var floors = tall ? 6 + rng.Next(6) : 2 + rng.Next(2);
                    // Each floor is 10 units high with five windows 8 apart. Two draws out of
                    // three light one, and a lit window takes a second draw for its tint, between
                    // warm and slightly cool.
                    for (var f = 0; f < floors; f++)
                        for (var w = -2; w <= 2; w++)
                            if (rng.Next(3) > 0)
                                b.AddBox(new Vector3(x - side * (tall ? 15.1f : 10.1f), 6f + f * 10f, z + w * 8f), new Vector3(0.2f, 4f, 4.5f), Color.Lerp(new Color(1f, 0.8f, 0.45f), new Color(0.7f, 0.85f, 1f), (float)rng.NextDouble() * 0.4f));
                }
        }
        // Ceiling lamps from z = 160 to 420, every 20 units, inside the tunnel's 150 to 450 and
        // just below its ceiling at 30.
        if (set == RoadSet.Tunnel)
            for (var z = 160f; z < 440f; z += 20f) b.AddBox(new Vector3(0f, 29.3f, z), new Vector3(10f, 0.4f, 3f), new Color(1f, 0.9f, 0.7f));
    }

    /// <summary>
    /// Takes the near end z0 and a length, not a centre: z0 = 500 with length 100 covers 500 to
    /// 600. The strip begins at the barrier's centre line and extends outwards.
    /// </summary>
    private static void Ground(MeshBuilder b, float side, float z0, float length, float width, Color color) =>
        b.AddBox(new Vector3(side * (BarrierX + width * 0.5f), -0.15f, z0 + length * 0.5f), new Vector3(width, 0.2f, length), color);

    /// <summary>
    /// A wide foot up to 1.8 and a narrower top from there to 3. These are shapes only; Build adds
    /// the colliders.
    /// </summary>
    private static void Barrier(MeshBuilder b, float side)
    {
        var x = side * BarrierX;
        b.AddBox(new Vector3(x, BarrierHeight * 0.3f, Length * 0.5f), new Vector3(BarrierWidth, BarrierHeight * 0.6f, Length), Palette.Concrete);
        b.AddBox(new Vector3(x, BarrierHeight * 0.8f, Length * 0.5f), new Vector3(BarrierWidth * 0.55f, BarrierHeight * 0.4f, Length), Palette.Shade(Palette.Concrete, 1.08f));
    }

    /// <summary>
    /// Uses two draws, one for the side and one for the distance, which is measured outwards from
    /// the barrier.
    /// </summary>
    private static float SideX(SceneryDice rng, float near, float far) => (rng.Next(2) == 0 ? -1f : 1f) * (BarrierX + near + (float)rng.NextDouble() * (far - near));

    /// <summary>
    /// Keeps the margin free at both ends; the default gives z from 20 to 580.
    /// </summary>
    private static float Z(SceneryDice rng, float margin = 20f) => margin + (float)rng.NextDouble() * (Length - margin * 2f);

    private static void Dunes(MeshBuilder b, SceneryDice rng, RideTheme theme, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var r = 30f + (float)rng.NextDouble() * 60f;
            // Holds the dune's full extent inside the segment. A radius of 90 with a drawn z of
            // 560 is pulled back to 510, so the dune ends at 600.
            var z = MathF.Min(Length - r, MathF.Max(r, Z(rng)));
            // A unit sphere squashed to about a third of its radius in height and sunk slightly,
            // so that only a low mound shows.
            b.AddSphere(1f, 6, 10, Color.Lerp(theme.Ground, theme.GroundFar, (float)rng.NextDouble()),
                MeshBuilder.At(new Vector3(SideX(rng, 80f, 420f), -r * 0.1f, z), default, new Vector3(r * 1.6f, r * 0.35f, r)));
        }
    }

    private static void Cacti(MeshBuilder b, SceneryDice rng, int count)
    {
        var green = new Color(0.30f, 0.48f, 0.25f);
        for (var i = 0; i < count; i++)
        {
            var x = SideX(rng, 8f, 120f);
            var z = Z(rng);
            var h = 12f + (float)rng.NextDouble() * 10f;
            b.AddCylinder(1.3f, 1.1f, h, 8, green, MeshBuilder.At(new Vector3(x, h * 0.5f, z)));
            // The side arm always points to +x, and the small box below joins it to the trunk.
            b.AddCylinder(0.8f, 0.7f, h * 0.35f, 6, green, MeshBuilder.At(new Vector3(x + 2.4f, h * 0.55f, z)));
            b.AddBox(new Vector3(x + 1.4f, h * 0.4f, z), new Vector3(2.4f, 1.2f, 1.2f), green);
        }
    }

    private static void Rocks(MeshBuilder b, SceneryDice rng, int count, float near, float far)
    {
        for (var i = 0; i < count; i++)
        {
            var s = 4f + (float)rng.NextDouble() * 14f;
            // The centre sits at 0.25 of the size while half the height is 0.35, which sinks the
            // rock into the ground so a tilted one doesn't appear to float.
            b.AddBox(new Vector3(s, s * 0.7f, s * 1.2f), Palette.Shade(Palette.Rock, 0.8f + (float)rng.NextDouble() * 0.3f),
                MeshBuilder.At(new Vector3(SideX(rng, near, far), s * 0.25f, Z(rng)), new Vector3(0f, rng.Next(90), rng.Next(20))));
        }
    }

    private static void Mesas(MeshBuilder b, SceneryDice rng)
    {
        var bands = new[] { new Color(0.72f, 0.42f, 0.28f), new Color(0.80f, 0.52f, 0.34f), new Color(0.64f, 0.36f, 0.24f) };
        for (var i = 0; i < 7; i++)
        {
            var x = SideX(rng, 140f, 420f);
            // Seven mesas at z = 60 to 540. Their depth is capped at 70, less than the step of 80,
            // so neighbours on the same side can't run into each other.
            var z = 60f + i * 80f;
            var w = 60f + (float)rng.NextDouble() * 80f;
            var h = 50f + (float)rng.NextDouble() * 70f;
            // Three stacked bands of equal height, each 8% of the base width narrower than the one
            // below.
            for (var k = 0; k < 3; k++)
                b.AddBox(new Vector3(x, h * (k + 0.5f) / 3f, z), new Vector3(w * (1f - k * 0.08f), h / 3f, MathF.Min(70f, w * 0.6f) * (1f - k * 0.08f)), bands[k]);
        }
    }

    private static void Poles(MeshBuilder b)
    {
        // The line stands on the right only. Poles run from 0 to 540, and the next segment
        // supplies the one at 600.
        for (var z = 0f; z < Length; z += 60f)
        {
            var x = BarrierX + 14f;
            b.AddCylinder(0.6f, 0.5f, 30f, 6, Palette.WoodDark, MeshBuilder.At(new Vector3(x, 15f, z)));
            b.AddBox(new Vector3(x, 28f, z), new Vector3(8f, 0.6f, 0.6f), Palette.WoodDark);
        }
        // The two wires run the full length just under the crossarms, so they meet those of the
        // next segment.
        b.AddBox(new Vector3(BarrierX + 11f, 27.6f, Length * 0.5f), new Vector3(0.12f, 0.12f, Length), Palette.GunDetail);
        b.AddBox(new Vector3(BarrierX + 17f, 27.6f, Length * 0.5f), new Vector3(0.12f, 0.12f, Length), Palette.GunDetail);
    }

    private static void Billboards(MeshBuilder b)
    {
        var faces = new[] { Palette.TrafficRed, Palette.TrafficBlue };
        for (var i = 0; i < 2; i++)
        {
            // One board on the left at z = 180 and one on the right at z = 420.
            var side = i == 0 ? -1f : 1f;
            var x = side * (BarrierX + 40f);
            var z = 180f + i * 240f;
            b.AddBox(new Vector3(x - 10f, 14f, z), new Vector3(1.2f, 28f, 1.2f), Palette.Steel);
            b.AddBox(new Vector3(x + 10f, 14f, z), new Vector3(1.2f, 28f, 1.2f), Palette.Steel);
            b.AddBox(new Vector3(x, 34f, z), new Vector3(44f, 16f, 1.2f), Palette.TrafficWhite);
            // Set on the side of lower z, which faces riders coming from the segment's start. Each
            // layer stands slightly in front of the last so that it stays visible.
            b.AddBox(new Vector3(x, 34f, z - 0.7f), new Vector3(40f, 12f, 0.2f), faces[i]);
            b.AddBox(new Vector3(x - 8f, 35f, z - 0.85f), new Vector3(16f, 3f, 0.1f), Palette.TrafficYellow);
        }
    }

    private static void Buildings(MeshBuilder b, SceneryDice rng, float setback, float minH, float maxH, RideTheme theme)
    {
        var colors = new[] { Palette.Plaster, Palette.PlasterWarm, Palette.PlasterPale, Palette.Concrete, new Color(0.62f, 0.46f, 0.40f) };
        // maxH acts as a switch here: above 50 gives the tall town blocks, otherwise low shops.
        var tall = maxH > 50f;
        foreach (var side in new[] { -1f, 1f })
            for (var z = 20f; z < Length - 20f; z += tall ? 75f : 60f)
            {
                // Low buildings get 2 or 3 floors and tall ones 6 to 11, so at 10 units a floor
                // plus 4 the heights are 24 or 34, and 64 to 114.
                var floors = tall ? 6 + rng.Next(6) : 2 + rng.Next(2);
                var h = floors * 10f + 4f;
                var depth = tall ? 30f : 20f;
                // The setback is the distance to the building's centre, not its front: a shop 20
                // deep at 40 has its front 30 beyond the barrier line. The windows in BuildGlow
                // assume these same setbacks and depths.
                var x = side * (BarrierX + setback);
                var c = colors[rng.Next(colors.Length)];
                b.AddBox(new Vector3(x, h * 0.5f, z), new Vector3(depth, h, tall ? 56f : 48f), Palette.Shade(c, 0.75f));
                b.AddBox(new Vector3(x, h + 0.6f, z), new Vector3(depth + 1f, 1.2f, (tall ? 56f : 48f) + 1f), Palette.Shade(c, 0.6f));
                if (!tall) b.AddBox(new Vector3(x - side * (depth * 0.5f + 2f), 9f, z), new Vector3(4f, 0.6f, 40f), Palette.TrafficColors[rng.Next(Palette.TrafficColors.Count)]); // awning
            }
        // Pavement between barrier and buildings.
        foreach (var side in new[] { -1f, 1f })
            b.AddBox(new Vector3(side * (BarrierX + setback * 0.5f), 0.05f, Length * 0.5f), new Vector3(setback - 2f, 0.2f, Length), Palette.Shade(Palette.Concrete, 0.8f));
        _ = theme;
    }

    private static void Overpass(MeshBuilder b)
    {
        // Placed mid-segment, covering z = 288 to 312. That falls between the lamps at 262.5 and
        // 337.5, so no lamp arm cuts into the deck.
        const float z = Length * 0.5f, y = 26f;
        b.AddBox(new Vector3(0f, y, z), new Vector3(BarrierX * 2f + 40f, 4f, 24f), Palette.Concrete);
        b.AddBox(new Vector3(0f, y + 3f, z - 11f), new Vector3(BarrierX * 2f + 40f, 2f, 1f), Palette.Shade(Palette.Concrete, 0.8f));
        b.AddBox(new Vector3(0f, y + 3f, z + 11f), new Vector3(BarrierX * 2f + 40f, 2f, 1f), Palette.Shade(Palette.Concrete, 0.8f));
        // The supports stand beyond the barriers, leaving the lanes clear.
        foreach (var side in new[] { -1f, 1f })
            b.AddBox(new Vector3(side * (BarrierX + 6f), y * 0.5f, z), new Vector3(5f, y, 16f), Palette.Shade(Palette.Concrete, 0.9f));
        b.AddBox(new Vector3(0f, y - 2.2f, z - 12.1f), new Vector3(30f, 3f, 0.2f), Palette.TrafficGreen);
    }

    private static void Trees(MeshBuilder b, SceneryDice rng, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var x = SideX(rng, 12f, 120f);
            var z = Z(rng);
            var h = 14f + (float)rng.NextDouble() * 12f;
            // The trunk reaches into the crown, which starts at 0.3 of the height, so no gap shows
            // between them.
            b.AddCylinder(0.9f, 0.7f, h * 0.45f, 6, Palette.WoodDark, MeshBuilder.At(new Vector3(x, h * 0.22f, z)));
            b.AddCone(h * 0.3f, h * 0.75f, 8, Palette.Shade(Palette.Leaf, 0.8f + (float)rng.NextDouble() * 0.4f), MeshBuilder.At(new Vector3(x, h * 0.3f, z)));
        }
    }

    private static void Hedges(MeshBuilder b)
    {
        // Stops 10 units short at each end, so hedges of neighbouring park segments leave an
        // opening of 20.
        foreach (var side in new[] { -1f, 1f })
            b.AddBox(new Vector3(side * (BarrierX + 6f), 1.8f, Length * 0.5f), new Vector3(3f, 3.6f, Length - 20f), Palette.DarkGreen);
    }

    private static void Lamps(MeshBuilder b, float spacing)
    {
        foreach (var side in new[] { -1f, 1f })
            for (var z = spacing * 0.5f; z < Length; z += spacing)
            {
                var x = side * (BarrierX + 1.5f);
                b.AddCylinder(0.45f, 0.35f, 28f, 6, Palette.Steel, MeshBuilder.At(new Vector3(x, 14f, z)));
                // The arm reaches from the post, 1.5 outside the barrier line, to 7.5 inside it,
                // over the road.
                b.AddBox(new Vector3(side * (BarrierX - 3f), 28f, z), new Vector3(9f, 0.6f, 0.6f), Palette.Steel);
                // The dark housing for the lamp head. BuildGlow puts the lit part at the same x
                // and z just beneath, so move both together.
                b.AddBox(new Vector3(side * (BarrierX - 6.5f), 27.9f, z), new Vector3(3.6f, 0.6f, 2f), Palette.Gunmetal);
            }
    }

    private static void CanyonWalls(MeshBuilder b, SceneryDice rng, RideTheme theme, float near)
    {
        foreach (var side in new[] { -1f, 1f })
            for (var z = 0f; z < Length; z += 50f)
            {
                var h = 70f + (float)rng.NextDouble() * 110f;
                var w = 40f + (float)rng.NextDouble() * 50f;
                // Adding half the width keeps the wall's inner face at least near units beyond the
                // barrier line, before the slight turn, however thick the block is.
                var x = side * (BarrierX + near + w * 0.5f + (float)rng.NextDouble() * 15f);
                var c = Color.Lerp(theme.Ground, theme.GroundFar, (float)rng.NextDouble());
                // Blocks are 56 long but stand 50 apart, so they overlap by 6 and leave no open
                // slits even when turned a few degrees.
                b.AddBox(new Vector3(w, h, 56f), c, MeshBuilder.At(new Vector3(x, h * 0.5f - 2f, z + 25f), new Vector3(0f, rng.Next(-8, 8), 0f)));
                b.AddBox(new Vector3(w * 0.7f, h * 0.25f, 40f), Palette.Shade(c, 0.85f), MeshBuilder.At(new Vector3(x + side * 8f, h + h * 0.1f, z + 25f)));
            }
    }

    private static void Tunnel(MeshBuilder b)
    {
        // The ceiling lamps in BuildGlow and the beacons in AddBeacons are placed by numbers that
        // match this range; change them with it.
        const float z0 = 150f, z1 = 450f, top = 30f;
        var rock = new Color(0.30f, 0.24f, 0.22f);
        b.AddBox(new Vector3(0f, top + 3f, (z0 + z1) * 0.5f), new Vector3(BarrierX * 2f + 10f, 6f, z1 - z0), Palette.Shade(Palette.Concrete, 0.55f));
        // The inner faces stand 1 unit outside the barrier line, so the barriers remain visible in
        // the tunnel.
        foreach (var side in new[] { -1f, 1f })
            b.AddBox(new Vector3(side * (BarrierX + 3f), top * 0.5f, (z0 + z1) * 0.5f), new Vector3(4f, top, z1 - z0), Palette.Shade(Palette.Concrete, 0.7f));
        b.AddBox(new Vector3(0f, top + 25f, z0 - 4f), new Vector3(BarrierX * 2f + 90f, 50f, 8f), rock); // portal face above the mouth
        b.AddBox(new Vector3(0f, top + 25f, z1 + 4f), new Vector3(BarrierX * 2f + 90f, 50f, 8f), rock);
        b.AddBox(new Vector3(0f, top + 1f, z0 - 8.2f), new Vector3(BarrierX * 2f + 4f, 2f, 0.4f), Palette.TrafficYellow);
    }

    private static void BridgeDeck(MeshBuilder b)
    {
        // The same range as the gorge cut out in BuildRoad and the piers below.
        const float z0 = 100f, z1 = 500f;
        // The top comes out at -0.2, exactly the underside of the asphalt, so the deck never shows
        // through the road.
        b.AddBox(new Vector3(0f, -5f, (z0 + z1) * 0.5f), new Vector3(BarrierX * 2f + 4f, 9.6f, z1 - z0), Palette.Shade(Palette.Concrete, 0.7f));
    }

    private static void BridgePiers(MeshBuilder b)
    {
        const float z0 = 100f, z1 = 500f;
        // Five piers, at z = 140 to 460. Each runs from -65 to -5, so it reaches into both the
        // gorge floor and the deck.
        for (var z = z0 + 40f; z < z1; z += 80f)
            b.AddBox(new Vector3(0f, -35f, z), new Vector3(22f, 60f, 10f), Palette.Shade(Palette.Concrete, 0.6f));
        foreach (var side in new[] { -1f, 1f })
            for (var z = z0; z <= z1; z += 20f)
                b.AddBox(new Vector3(side * (BarrierX + 1.5f), 5f, z), new Vector3(0.5f, 10f, 0.5f), Palette.Steel);
    }

    // ---- lights and small movers ----

    private static void AddLampLights(SceneObject root, RoadSet set)
    {
        // Twice the spacing of the lamp posts, with sides alternating, which keeps real lights
        // few: four in a town segment against 16 lamp heads, five in a canyon one against 20.
        var spacing = set is RoadSet.Shops or RoadSet.Blocks or RoadSet.Park ? 150f : 120f;
        var i = 0;
        for (var z = spacing * 0.5f; z < Length; z += spacing, i++)
        {
            // Even lights go left and odd ones right.
            var side = (i & 1) == 0 ? -1f : 1f;
            var o = new SceneObject("Lamp light", root.Transform);
            o.Transform.LocalPosition = new Vector3(side * (BarrierX - 8f), 24f, z);
            var l = o.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Color = new Color(1f, 0.82f, 0.55f);
            l.Intensity = 1.6f;
            l.Range = 80f;
        }
    }

    /// <summary>Road-works beacons at the tunnel's mouth, flashing in turn.</summary>
    private static void AddBeacons(SceneObject root)
    {
        var flasher = new SceneObject("Road works beacons", root.Transform);
        var f = flasher.AddComponent<LightFlasher>();
        f.t1 = 0.45f;
        f.t2 = 0.45f;
        // Both beacons share one mesh, cached by its name.
        var mesh = Cached("Ride.Beacon", b =>
        {
            b.AddBox(new Vector3(0f, 2f, 0f), new Vector3(0.5f, 4f, 0.5f), Palette.Gunmetal);
            b.AddBox(new Vector3(0f, 4.6f, 0f), new Vector3(1.4f, 1.2f, 1.4f), Palette.TrafficOrange);
        });
        // Makes one beacon with its light as a child and returns the light, which the flasher
        // needs. At z = 140 it stands 10 units before the tunnel's mouth.
        Light Lamp(float x)
        {
            var o = Part("Beacon", flasher.Transform, new Vector3(x, 0f, 140f), mesh, Glow);
            var l = new SceneObject("Beacon light", o.Transform).AddComponent<Light>();
            l.Transform.LocalPosition = new Vector3(0f, 5f, 0f);
            l.Type = LightType.Point;
            l.Color = Palette.TrafficOrange;
            l.Range = 40f;
            return l;
        }
        // Each beacon stands 3 units inside the barrier line, one on either side of the road.
        f.l1 = Lamp(-BarrierX + 3f);
        f.l2 = Lamp(BarrierX - 3f);
    }

    /// <summary>A hawk circling over the dunes.</summary>
    private static void AddHawk(SceneObject root)
    {
        var mesh = Cached("Ride.Hawk", b =>
        {
            b.AddBox(new Vector3(0f, 0f, 0f), new Vector3(1.2f, 0.8f, 3f), Palette.WoodDark);
            b.AddBox(new Vector3(0f, 0.2f, 0f), new Vector3(9f, 0.2f, 1.6f), Palette.Shade(Palette.WoodDark, 0.8f));
        });
        var hawk = Part("Hawk", root.Transform, new Vector3(60f, 70f, 300f), mesh);
        var move = hawk.AddComponent<MoveToScript>();
        move.speed = 35f;
        // Way points are children of the segment, so the flight path moves along with it and goes
        // when it goes.
        var points = new Transform[8];
        for (var i = 0; i < points.Length; i++)
        {
            var a = i * MathF.Tau / points.Length;
            var p = new SceneObject("Hawk point", root.Transform);
            // The points form a circle of radius 60 around x = 90, z = 300, and the height swings
            // by 6 twice per lap. Point 1, at 45 degrees, lies near (132, 76, 342).
            p.Transform.LocalPosition = new Vector3(90f + MathF.Cos(a) * 60f, 70f + MathF.Sin(a * 2f) * 6f, 300f + MathF.Sin(a) * 60f);
            points[i] = p.Transform;
        }
        move.points = points;
    }
}

/// <summary>A repeatable stream of numbers for laying scenery out (the same every build of a template).</summary>
internal sealed class SceneryDice(int seed)
{
    /// <summary>
    /// Counts the draws made so far; together with the seed it fully determines the next number.
    /// </summary>
    private int _salt;

    /// <summary>
    /// The counter is raised first, so the first draw hashes 1. Nothing else feeds in, so equal
    /// seeds give equal sequences.
    /// </summary>
    public double NextDouble() => Hash01(seed, ++_salt);

    /// <summary>
    /// Gives 0 to max - 1. The cap covers a draw of exactly 1, which would otherwise return max
    /// itself; max must be at least 1, since 0 would give -1.
    /// </summary>
    public int Next(int max) => Math.Min(max - 1, (int)(NextDouble() * max));

    /// <summary>
    /// The upper bound is left out: Next(-8, 8) gives -8 to 7.
    /// </summary>
    public int Next(int min, int max) => min + Next(max - min);
}
