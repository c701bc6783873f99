/*
 * Builds three static scenery objects for the map: a wooden watchtower, a radio mast and a
 * concrete firing tower. Each method assembles its shape from coloured boxes and cylinders inside
 * a builder passed to Cached under a key made from its sizes, then puts the mesh on a new
 * SceneObject through a MeshRenderer. Shapes are laid out in metres from the ground at y = 0, so
 * the returned object's origin is its foot. The methods do not call one another.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using static Dustline.Game.Content.Models.ModelKit;

namespace Dustline.Game.Content.Models;

public static partial class Models
{
    /// <summary>
    /// A wooden watchtower standing on its origin: four braced legs, a plank platform at
    /// <paramref name="height"/> with a waist-high rail and a sheet-metal roof. Static.
    /// </summary>
    public static SceneObject Watchtower(float height, float width = 3.2f, string name = "Watchtower")
    {
        // The mesh is shared by key, so the key has to carry every argument that shapes it; a new
        // shape parameter must join it.
        var mesh = Cached($"Watchtower.{height:F1}.{width:F1}", b =>
        {
            // Legs are 0.2 thick, so insetting by 0.1 puts their outer faces flush with the width:
            // at 3.2 the centres are at 1.5 and the faces at 1.6.
            var h = width * 0.5f - 0.1f;
            foreach (var x in new[] { -h, h })
                foreach (var z in new[] { -h, h })
                    b.AddBox(new Vector3(x, (height + 2.6f) * 0.5f, z), new Vector3(0.2f, height + 2.6f, 0.2f), Palette.WoodDark);
            // cross braces on every side, two storeys of them
            for (var level = 0; level < 2; level++)
            {
                // Braces are centred at a quarter and three quarters of the height, each rising
                // half of it, so the two storeys meet halfway.
                var y = height * (0.25f + level * 0.5f);
                // The brace is the diagonal of a panel as wide as the tower and half as high:
                // width 3.2 and height 6 give a length of about 4.39 and a tilt of about 43
                // degrees.
                var len = MathF.Sqrt(width * width + (height * 0.5f) * (height * 0.5f));
                var tilt = MathF.Atan2(height * 0.5f, width) * MathX.Rad2Deg;
                foreach (var (side, yaw) in new[] { (h, 0f), (-h, 0f), (h, 90f), (-h, 90f) })
                {
                    // With yaw 0 the brace runs along X and is pushed out along Z; with yaw 90 it
                    // is the other way round.
                    var c = yaw == 0f ? new Vector3(0, y, side) : new Vector3(side, y, 0);
                    b.AddBox(new Vector3(len, 0.12f, 0.08f), Palette.Wood, MeshBuilder.At(c, new Vector3(0, yaw, tilt)));
                }
            }
            // Centred 0.1 below the height and 0.2 thick, so the walking surface lies exactly at
            // the height.
            b.AddBox(new Vector3(0, height - 0.1f, 0), new Vector3(width + 0.3f, 0.2f, width + 0.3f), Palette.Wood); // platform
            foreach (var (c, s) in new[]
            {
                (new Vector3(0, height + 0.55f, h + 0.1f), new Vector3(width + 0.3f, 0.9f, 0.08f)),
                (new Vector3(0, height + 0.55f, -h - 0.1f), new Vector3(width + 0.3f, 0.9f, 0.08f)),
                (new Vector3(h + 0.1f, height + 0.55f, 0), new Vector3(0.08f, 0.9f, width + 0.3f)),
                (new Vector3(-h - 0.1f, height + 0.55f, 0), new Vector3(0.08f, 0.9f, width + 0.3f)),
            })
                b.AddBox(c, s, Palette.Shade(Palette.Wood, 0.9f));
            // The underside is at height + 2.59, so the legs, ending at height + 2.6, run just
            // into the roof.
            b.AddBox(new Vector3(0, height + 2.65f, 0), new Vector3(width + 0.8f, 0.12f, width + 0.8f), Palette.Steel); // roof
        });
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>().Set(mesh, VertexLit, isStatic: true);
        return o;
    }

    /// <summary>A steel lattice radio mast on its origin with a small platform at <paramref name="platformHeight"/> and an antenna above. Static.</summary>
    public static SceneObject RadioMast(float height, float platformHeight, string name = "Radio mast")
    {
        var mesh = Cached($"RadioMast.{height:F0}.{platformHeight:F0}", b =>
        {
            const float w = 1.6f;
            foreach (var x in new[] { -w, w })
                foreach (var z in new[] { -w, w })
                    b.AddBox(new Vector3(x, height * 0.5f, z), new Vector3(0.16f, height, 0.16f), Palette.Steel);
            // Rings of struts start at 2 m and repeat every 3 m below the top: a 20 m mast gets
            // six, at 2, 5, 8, 11, 14 and 17.
            for (var y = 2f; y < height; y += 3f)
            {
                b.AddBox(new Vector3(0, y, w), new Vector3(2f * w, 0.08f, 0.08f), Palette.Shade(Palette.Steel, 0.85f));
                b.AddBox(new Vector3(0, y, -w), new Vector3(2f * w, 0.08f, 0.08f), Palette.Shade(Palette.Steel, 0.85f));
                b.AddBox(new Vector3(w, y, 0), new Vector3(0.08f, 0.08f, 2f * w), Palette.Shade(Palette.Steel, 0.85f));
                b.AddBox(new Vector3(-w, y, 0), new Vector3(0.08f, 0.08f, 2f * w), Palette.Shade(Palette.Steel, 0.85f));
            }
            // The slab is 4.8 across, so its edge is at w + 0.8, where the two rails below are
            // placed.
            b.AddBox(new Vector3(0, platformHeight - 0.1f, 0), new Vector3(2f * w + 1.6f, 0.2f, 2f * w + 1.6f), Palette.Concrete);
            b.AddBox(new Vector3(0, platformHeight + 0.5f, w + 0.8f), new Vector3(2f * w + 1.6f, 0.08f, 0.08f), Palette.TrafficRed);
            b.AddBox(new Vector3(0, platformHeight + 0.5f, -w - 0.8f), new Vector3(2f * w + 1.6f, 0.08f, 0.08f), Palette.TrafficRed);
            b.AddCylinder(0.08f, 0.04f, 12f, 6, Palette.TrafficWhite, MeshBuilder.At(0, height + 6f, 0));
            b.AddBox(new Vector3(0, height + 12.2f, 0), new Vector3(0.3f, 0.3f, 0.3f), Palette.TrafficRed);
        });
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>().Set(mesh, VertexLit, isStatic: true);
        return o;
    }

    /// <summary>
    /// The firing position: a concrete tower on its origin with a wide roof at <paramref name="height"/>,
    /// sandbags along its front edge and a parapet round the other sides. Static.
    /// </summary>
    public static SceneObject SniperNest(float height, float size, string name = "Sniper nest")
    {
        var mesh = Cached($"SniperNest.{height:F0}.{size:F0}", b =>
        {
            b.AddBox(new Vector3(0, height * 0.5f, 0), new Vector3(size * 0.7f, height, size * 0.7f), Palette.Concrete);
            // Windows stop 1 m short of the roof: a height of 12 gives 3, 6 and 9, and a height of
            // 4 or less gives none.
            for (var y = 3f; y < height - 1f; y += 3f)
                b.AddBox(new Vector3(0, y, size * 0.35f + 0.02f), new Vector3(size * 0.2f, 1f, 0.04f), Palette.Glass); // slit windows
            b.AddBox(new Vector3(0, height - 0.2f, 0), new Vector3(size, 0.4f, size), Palette.Shade(Palette.Concrete, 0.92f));
            var half = size * 0.5f;
            // Bags 0.78 long at a spacing of 0.8 leave thin gaps; a size of 8 takes ten, from -3.6
            // to 3.6.
            for (var x = -half + 0.4f; x < half; x += 0.8f)
                b.AddBox(new Vector3(x, height + 0.25f, half - 0.3f), new Vector3(0.78f, 0.5f, 0.5f), Palette.SandDark); // sandbags
            b.AddBox(new Vector3(0, height + 0.5f, -half + 0.1f), new Vector3(size, 1f, 0.2f), Palette.Concrete);
            b.AddBox(new Vector3(half - 0.1f, height + 0.5f, 0), new Vector3(0.2f, 1f, size), Palette.Concrete);
            b.AddBox(new Vector3(-half + 0.1f, height + 0.5f, 0), new Vector3(0.2f, 1f, size), Palette.Concrete);
            // Covers the rear 60 percent of the roof, leaving the front open: at size 8 it runs
            // from z = -4 to 0.8.
            b.AddBox(new Vector3(0, height + 2.6f, -half * 0.4f), new Vector3(size, 0.12f, size * 0.6f), Palette.OliveDark); // awning
            foreach (var x in new[] { -half + 0.3f, half - 0.3f })
                b.AddBox(new Vector3(x, height + 1.3f, -half * 0.1f), new Vector3(0.1f, 2.6f, 0.1f), Palette.WoodDark);
        });
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>().Set(mesh, VertexLit, isStatic: true);
        return o;
    }
}
