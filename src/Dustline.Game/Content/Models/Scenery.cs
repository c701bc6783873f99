/*
 * Builds the static world props: buildings, walls, vegetation, rocks, roads, crates, barrels and
 * ground. Each public method normalises its inputs, forms a cache key, lets Cached supply the mesh
 * for that key, and wraps it in a new SceneObject with a MeshRenderer. Whatever changes the
 * geometry or colours must therefore be in the key, or be applied to the object afterwards, as the
 * scale of rocks and crates is. Random-looking variation comes from hashes of the seed or variant,
 * so equal inputs give equal shapes. Props stand on y = 0 so they can be placed directly on flat
 * ground.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using static Dustline.Game.Content.Models.ModelKit;

namespace Dustline.Game.Content.Models;

/// <summary>Kinds of trees and bushes.</summary>
public enum TreeKind
{
    Palm,
    Acacia,
    /// <summary>
    /// Has no case of its own in Tree: the default branch builds it, and would also build any kind
    /// added here without a case.
    /// </summary>
    Bush,
}

public static partial class Models
{
    /// <summary>
    /// Spaces the storeys, window rows and floor bands. Door and window sizes don't scale with it,
    /// and the lintel ends at 2.4, so a lower storey would cut into them.
    /// </summary>
    public const float FloorHeight = 3f;

    /// <summary>
    /// A flat-roofed building on its origin: <paramref name="floors"/> storeys, the door in the middle of the
    /// front (-Z) face, windows on every face, a parapet round the roof. Static by default (merged with the scene).
    /// </summary>
    public static SceneObject Building(float width, float depth, int floors, Color wall, int seed = 0, bool isStatic = true, string name = "Building")
    {
        // Clamped before the key is made, so 0 or a negative count shares the one-storey mesh.
        floors = Math.Max(1, floors);
        // Sizes are keyed to one decimal, so 8.01 and 8.04 count as the same building. The name
        // and static flag are left out because they affect only the object.
        var key = $"Building.{width:F1}.{depth:F1}.{floors}.{wall}.{seed}";
        var mesh = Cached(key, b =>
        {
            var h = floors * FloorHeight;
            b.AddBox(new Vector3(0, h * 0.5f, 0), new Vector3(width, h, depth), wall);
            b.AddBox(new Vector3(0, 0.15f, 0), new Vector3(width + 0.12f, 0.3f, depth + 0.12f), Palette.Shade(wall, 0.75f)); // plinth
            // parapet
            var pc = Palette.Shade(wall, 0.9f);
            // The front and back strips run the full width; the side strips are 0.4 shorter, 0.2
            // at each end, so the corners meet without overlapping.
            b.AddBox(new Vector3(0, h + 0.25f, depth * 0.5f - 0.1f), new Vector3(width, 0.5f, 0.2f), pc);
            b.AddBox(new Vector3(0, h + 0.25f, -depth * 0.5f + 0.1f), new Vector3(width, 0.5f, 0.2f), pc);
            b.AddBox(new Vector3(width * 0.5f - 0.1f, h + 0.25f, 0), new Vector3(0.2f, 0.5f, depth - 0.4f), pc);
            b.AddBox(new Vector3(-width * 0.5f + 0.1f, h + 0.25f, 0), new Vector3(0.2f, 0.5f, depth - 0.4f), pc);
            // The choice depends on the seed alone, which is in the key. Both shapes are centred
            // half their height above h, so they rest on the roof.
            if (Hash01(seed, 1) > 0.4f) // a water tank or a roof hut
                b.AddCylinder(0.6f, 0.6f, 1.1f, 10, Palette.Concrete, MeshBuilder.At(new Vector3(width * 0.25f, h + 0.55f, depth * 0.15f)));
            else b.AddBox(new Vector3(-width * 0.2f, h + 0.9f, 0), new Vector3(2f, 1.8f, 2f), Palette.Shade(wall, 0.95f));
            // door on the front
            b.AddBox(new Vector3(0, 1.1f, -depth * 0.5f - 0.04f), new Vector3(1.2f, 2.2f, 0.1f), Palette.Door);
            b.AddBox(new Vector3(0, 2.32f, -depth * 0.5f - 0.1f), new Vector3(1.6f, 0.16f, 0.25f), Palette.Shade(wall, 0.7f));
            // windows
            for (var f = 0; f < floors; f++)
            {
                var y = f * FloorHeight + 1.7f;
                // Adding the storey to the seed shifts the shutter pattern by one window per floor
                // instead of repeating it. Only the ground-floor front has to leave room for the
                // door.
                AddWindowRow(b, width, depth, y, -1, f == 0, seed + f);
                AddWindowRow(b, width, depth, y, 1, false, seed + f + 7);
                AddSideWindows(b, width, depth, y, seed + f);
                if (f > 0) b.AddBox(new Vector3(0, f * FloorHeight, 0), new Vector3(width + 0.08f, 0.12f, depth + 0.08f), Palette.Shade(wall, 0.85f)); // floor band
            }
        });
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>().Set(mesh, VertexLit, isStatic);
        return o;
    }

    private static void AddWindowRow(MeshBuilder b, float width, float depth, float y, int face, bool groundFloorFront, int seed)
    {
        // A width of 10 gives 3 windows spaced 3.33 apart, at -3.33, 0 and 3.33. The minimum of 1
        // keeps a narrow wall from dividing by zero below.
        var count = Math.Max(1, (int)(width / 2.6f));
        var spacing = width / count;
        // The frame is 0.06 thick, so moving its centre out by 0.03 puts its back exactly on the
        // wall.
        var z = face * (depth * 0.5f + 0.03f);
        for (var i = 0; i < count; i++)
        {
            var x = -width * 0.5f + spacing * (i + 0.5f);
            // Compares centres: half the door (0.6) plus half a window frame (0.58) is 1.18, so
            // 1.2 just keeps them apart. Skipping leaves the other windows' places and seeds
            // unchanged.
            if (groundFloorFront && MathF.Abs(x) < 1.2f) continue; // the door is there
            AddWindow(b, new Vector3(x, y, z), Vector3.UnitX, 1.0f, 1.2f, seed + i);
        }
    }

    private static void AddSideWindows(MeshBuilder b, float width, float depth, float y, int seed)
    {
        // Wider spacing than the front: a depth of 8 gives 2 windows, at -2 and 2. The two sides
        // add different offsets to the seed so their shutters differ.
        var count = Math.Max(1, (int)(depth / 3f));
        var spacing = depth / count;
        for (var i = 0; i < count; i++)
        {
            var z = -depth * 0.5f + spacing * (i + 0.5f);
            AddWindow(b, new Vector3(width * 0.5f + 0.03f, y, z), Vector3.UnitZ, 0.9f, 1.1f, seed + i + 3);
            AddWindow(b, new Vector3(-width * 0.5f - 0.03f, y, z), Vector3.UnitZ, 0.9f, 1.1f, seed + i + 5);
        }
    }

    private static void AddWindow(MeshBuilder b, Vector3 center, Vector3 along, float w, float h, int seed)
    {
        // The width must run along the wall and the thin side across it, so each size below swaps
        // X and Z. Only X and Z walls are supported, as the boxes are not rotated.
        var alongX = MathF.Abs(along.X) > 0.5f;
        var frame = alongX ? new Vector3(w + 0.16f, h + 0.16f, 0.06f) : new Vector3(0.06f, h + 0.16f, w + 0.16f);
        var glass = alongX ? new Vector3(w, h, 0.09f) : new Vector3(0.09f, h, w);
        var shutter = Hash01(seed, 11) > 0.7f;
        b.AddBox(center, frame, Palette.PlasterPale);
        // Thicker than the frame by 0.015 on each face, so the pane shows in front of it rather
        // than being buried. A shutter is the same box in another colour.
        b.AddBox(center, glass, shutter ? Palette.Door : Palette.Glass);
        var sill = alongX ? new Vector3(w + 0.25f, 0.08f, 0.18f) : new Vector3(0.18f, 0.08f, w + 0.25f);
        b.AddBox(center - new Vector3(0, h * 0.5f + 0.1f, 0), sill, Palette.Concrete);
    }

    /// <summary>A straight wall segment along +X from its origin, with a coping on top. Static by default.</summary>
    public static SceneObject Wall(float length, float height, Color color, bool isStatic = true, string name = "Wall")
    {
        var mesh = Cached($"Wall.{length:F1}.{height:F1}.{color}", b =>
        {
            // Shifted by half the length so that the segment starts at the origin, which lets
            // segments be laid end to end.
            b.AddBox(new Vector3(length * 0.5f, height * 0.5f, 0), new Vector3(length, height, 0.3f), color);
            b.AddBox(new Vector3(length * 0.5f, height + 0.05f, 0), new Vector3(length + 0.1f, 0.1f, 0.4f), Palette.Shade(color, 0.8f));
            // Counts the bays, not the posts: a length of 10 gives 2 bays and, through the
            // inclusive loop, posts at 0, 5 and 10. At least one bay is needed for the division.
            var posts = Math.Max(1, (int)(length / 4f));
            for (var i = 0; i <= posts; i++)
                b.AddBox(new Vector3(length * i / posts, height * 0.5f + 0.05f, 0), new Vector3(0.4f, height + 0.1f, 0.4f), Palette.Shade(color, 0.9f));
        });
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>().Set(mesh, VertexLit, isStatic);
        return o;
    }

    /// <summary>A tree or bush on its origin; <paramref name="seed"/> picks the variation. Static by default.</summary>
    public static SceneObject Tree(TreeKind kind, int seed = 0, bool isStatic = true, string name = "Tree")
    {
        // Folds the seed to 0 to 3, so each kind needs at most four meshes. Seeds 3, -3 and 7 look
        // alike; int.MinValue is not accepted, since Math.Abs throws on it.
        var variant = Math.Abs(seed) % 4;
        var mesh = Cached($"Tree.{kind}.{variant}", b =>
        {
            switch (kind)
            {
                case TreeKind.Palm:
                {
                    var height = 5f + variant * 0.6f;
                    var lean = 4f + variant * 2f;
                    var top = Vector3.Zero;
                    const int segments = 5;
                    for (var i = 0; i < segments; i++)
                    {
                        var seg = height / segments;
                        // The bend grows with each segment, making a curved trunk: variant 3 leans
                        // 10, giving 0, 2, 4, 6 and 8 degrees.
                        var angle = lean * i / segments;
                        var m = MeshBuilder.At(top + MathX.Rotate(MathX.Euler(angle, 0, 0), new Vector3(0, seg * 0.5f, 0)), new Vector3(angle, 0, 0));
                        // The extra 2% of length covers the gaps at the bends. Each segment's
                        // second radius equals the next one's first (0.2 to 0.18, then 0.18 to
                        // 0.16), so the taper is continuous.
                        b.AddCylinder(0.2f - i * 0.02f, 0.18f - i * 0.02f, seg * 1.02f, 7, i % 2 == 0 ? Palette.Bark : Palette.Shade(Palette.Bark, 0.85f), m);
                        // Moves to the end of this segment only after it is placed, as its matrix
                        // starts from the old top. After the loop, top is where the fronds attach.
                        top += MathX.Rotate(MathX.Euler(angle, 0, 0), new Vector3(0, seg, 0));
                    }
                    for (var f = 0; f < 8; f++)
                    {
                        var yaw = f * 45f + variant * 10f;
                        var droop = 20f + (f % 2) * 15f;
                        var rot = MathX.Euler(droop, yaw, 0);
                        // The order matters: the frond is first pushed out along Z, so it turns
                        // about a point near its inner end, and only then is it carried to the
                        // trunk's top.
                        b.AddBox(new Vector3(0.5f, 0.05f, 2.4f), f % 2 == 0 ? Palette.Leaf : Palette.LeafDry,
                            Matrix4x4.CreateTranslation(0, 0, 1.1f) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(top));
                    }
                    b.AddSphere(0.3f, 4, 6, Palette.Bark, Matrix4x4.CreateTranslation(top));
                    break;
                }
                case TreeKind.Acacia:
                {
                    var h = 3.2f + variant * 0.4f;
                    b.AddCylinder(0.22f, 0.15f, h, 7, Palette.Bark, MeshBuilder.At(0, h * 0.5f, 0));
                    b.AddCylinder(0.09f, 0.07f, 1.6f, 5, Palette.Bark, MeshBuilder.At(new Vector3(0.5f, h - 0.2f, 0), new Vector3(0, 0, -40)));
                    b.AddCylinder(0.09f, 0.07f, 1.6f, 5, Palette.Bark, MeshBuilder.At(new Vector3(-0.4f, h - 0.3f, 0.2f), new Vector3(20, 0, 35)));
                    // Squashed to about a third of its height and stretched along X, which turns
                    // the sphere into a flat, spreading crown.
                    b.AddSphere(2.3f, 4, 9, Palette.Leaf, MeshBuilder.At(new Vector3(0.2f, h + 0.5f, 0), default, new Vector3(1.25f, 0.32f, 1.0f)));
                    b.AddSphere(1.5f, 4, 8, Palette.LeafDry, MeshBuilder.At(new Vector3(-0.9f, h + 0.25f, 0.6f), default, new Vector3(1.1f, 0.3f, 1.0f)));
                    break;
                }
                default:
                {
                    for (var i = 0; i < 3; i++)
                    {
                        // In radians: steps of 2.1 are about 120 degrees, which spreads the three
                        // clumps round the centre.
                        var a = i * 2.1f + variant;
                        // Hashes the variant, not the raw seed. The mesh is shared by variant, so
                        // using the seed would make its shape depend on which bush was built
                        // first.
                        var r = 0.5f + Hash01(variant, i) * 0.3f;
                        b.AddSphere(r, 3, 6, i % 2 == 0 ? Palette.LeafDry : Palette.Olive,
                            MeshBuilder.At(new Vector3(MathF.Cos(a) * 0.4f, r * 0.7f, MathF.Sin(a) * 0.4f), default, new Vector3(1f, 0.8f, 1f)));
                    }
                    break;
                }
            }
        });
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>().Set(mesh, VertexLit, isStatic);
        BlobShadow(o.Transform, 1.3f, 1.3f);
        return o;
    }

    /// <summary>A low-poly rock about <paramref name="size"/> across, made of a few tilted blocks. Static by default.</summary>
    public static SceneObject Rock(float size, int seed = 0, bool isStatic = true, string name = "Rock")
    {
        // Six shapes serve all rocks. Size stays out of the key because the mesh is about one unit
        // across and the object's scale sets the real size.
        var variant = Math.Abs(seed) % 6;
        var mesh = Cached($"Rock.{variant}", b =>
        {
            for (var i = 0; i < 3; i++)
            {
                // The second hash argument differs for every draw (0 to 8 here, then 10, 20, 30,
                // 40 and 50 plus i), so no two properties of a block are tied together.
                var s = new Vector3(HashRange(variant, i * 3, 0.6f, 1f), HashRange(variant, i * 3 + 1, 0.35f, 0.7f), HashRange(variant, i * 3 + 2, 0.5f, 0.9f));
                var rot = new Vector3(HashRange(variant, i + 10, -25f, 25f), HashRange(variant, i + 20, 0f, 360f), HashRange(variant, i + 30, -25f, 25f));
                // Raising a block by 0.35 of its height rather than half sinks it slightly: at
                // height 0.6, an untilted one reaches 0.09 below ground.
                var off = new Vector3(HashRange(variant, i + 40, -0.25f, 0.25f), s.Y * 0.35f, HashRange(variant, i + 50, -0.25f, 0.25f));
                b.AddBox(s, Palette.Shade(Palette.Rock, 0.85f + 0.1f * i), MeshBuilder.At(off, rot));
            }
        });
        var o = new SceneObject(name);
        o.Transform.LocalScale = new Vector3(size);
        o.AddComponent<MeshRenderer>().Set(mesh, VertexLit, isStatic);
        BlobShadow(o.Transform, 0.7f, 0.65f);
        return o;
    }

    /// <summary>
    /// A straight piece of road along +Z from its origin: asphalt with <paramref name="lanes"/> lanes, white
    /// dashed lane marks, solid edge lines and kerbed shoulders. Static by default.
    /// </summary>
    public static SceneObject RoadSegment(float length, int lanes = 2, float laneWidth = 3.5f, bool isStatic = true, string name = "Road")
    {
        lanes = Math.Max(1, lanes);
        var mesh = Cached($"Road.{length:F1}.{lanes}.{laneWidth:F1}", b =>
        {
            var width = lanes * laneWidth;
            // The top surface lies at y = 0, and the extra 0.6 of width carries the asphalt 0.3
            // past the lanes on each side, to meet the kerbs.
            b.AddBox(new Vector3(0, -0.05f, length * 0.5f), new Vector3(width + 0.6f, 0.1f, length), Palette.Asphalt);
            // With a thickness of 0.006 the marks rise from 0 to 0.006, just clear of the asphalt
            // so the surfaces don't flicker.
            const float markY = 0.003f;
            const float dash = 3f;
            const float gap = 4f;
            for (var l = 1; l < lanes; l++)
            {
                var x = -width * 0.5f + l * laneWidth;
                // Only whole dashes are drawn: a length of 20 gets them at 1, 8 and 15. The
                // pattern restarts with each segment, so it runs on evenly across joins when the
                // length is a multiple of 7.
                for (var z = 1f; z + dash <= length; z += dash + gap)
                    b.AddBox(new Vector3(x, markY, z + dash * 0.5f), new Vector3(0.15f, 0.006f, dash), Palette.LaneWhite);
            }
            foreach (var s in new[] { -1f, 1f })
            {
                b.AddBox(new Vector3(s * (width * 0.5f - 0.15f), markY, length * 0.5f), new Vector3(0.15f, 0.006f, length), Palette.LaneWhite);
                b.AddBox(new Vector3(s * (width * 0.5f + 0.45f), 0.08f, length * 0.5f), new Vector3(0.3f, 0.26f, length), Palette.Kerb);
                // Starts where the kerb ends, 0.6 outside the lanes, and reaches 2.6, so a
                // two-lane road of 7 covers 12.2 in all.
                b.AddBox(new Vector3(s * (width * 0.5f + 1.6f), -0.04f, length * 0.5f), new Vector3(2f, 0.08f, length), Palette.SandDark);
            }
        });
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>().Set(mesh, VertexLit, isStatic);
        return o;
    }

    /// <summary>A wooden crate standing on its origin.</summary>
    public static SceneObject Crate(float size = 1f, bool isStatic = true, string name = "Crate")
    {
        // One unit-sized mesh serves every crate; size is applied as the object's scale, so the
        // key needs no parameters.
        var mesh = Cached("Crate", b =>
        {
            // Slightly smaller than the unit cube, so the bands and braces stand 0.02 proud of it.
            b.AddBox(new Vector3(0, 0.5f, 0), new Vector3(0.96f, 0.96f, 0.96f), Palette.Wood);
            // a darker band round the top and the bottom edges, and a cross brace on the front and back
            b.AddBox(new Vector3(0, 0.06f, 0), new Vector3(1f, 0.12f, 1f), Palette.WoodDark);
            b.AddBox(new Vector3(0, 0.94f, 0), new Vector3(1f, 0.12f, 1f), Palette.WoodDark);
            // At 45 degrees the 1.2 length spans about 0.85 in height, so both ends finish inside
            // the dark bands.
            b.AddBox(new Vector3(1.2f, 0.08f, 0.02f), Palette.WoodDark, MeshBuilder.At(new Vector3(0, 0.5f, -0.49f), new Vector3(0, 0, 45)));
            b.AddBox(new Vector3(1.2f, 0.08f, 0.02f), Palette.WoodDark, MeshBuilder.At(new Vector3(0, 0.5f, 0.49f), new Vector3(0, 0, -45)));
            b.AddBox(new Vector3(0.02f, 0.08f, 1.2f), Palette.WoodDark, MeshBuilder.At(new Vector3(0.49f, 0.5f, 0), new Vector3(45, 0, 0)));
            b.AddBox(new Vector3(0.02f, 0.08f, 1.2f), Palette.WoodDark, MeshBuilder.At(new Vector3(-0.49f, 0.5f, 0), new Vector3(-45, 0, 0)));
        });
        var o = new SceneObject(name);
        o.Transform.LocalScale = new Vector3(size);
        o.AddComponent<MeshRenderer>().Set(mesh, VertexLit, isStatic);
        BlobShadow(o.Transform, 0.72f, 0.72f);
        return o;
    }

    /// <summary>An oil drum standing on its origin.</summary>
    public static SceneObject Barrel(Color color, bool isStatic = true, string name = "Barrel")
    {
        var mesh = Cached($"Barrel.{color}", b =>
        {
            b.AddCylinder(0.29f, 0.29f, 0.88f, 10, color, MeshBuilder.At(0, 0.44f, 0));
            // The hoops sit evenly about the middle (0.44) and are 0.015 wider than the drum. They
            // need no caps because the drum fills them.
            foreach (var y in new[] { 0.3f, 0.58f })
                b.AddCylinder(0.305f, 0.305f, 0.04f, 10, Palette.Shade(color, 0.7f), MeshBuilder.At(0, y, 0), caps: false);
            b.AddCylinder(0.04f, 0.04f, 0.03f, 5, Palette.Steel, MeshBuilder.At(0.15f, 0.89f, 0), caps: false);
        });
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>().Set(mesh, VertexLit, isStatic);
        BlobShadow(o.Transform, 0.42f, 0.42f);
        return o;
    }

    /// <summary>Flat desert ground: a square of sand-coloured plane with the sand texture tiled across it. Static.</summary>
    public static SceneObject Ground(float size, string name = "Ground")
    {
        // Dividing by 8 repeats the texture once every 8 units whatever the size: a ground of 200
        // gets 25 repeats each way.
        var mesh = Cached($"Ground.{size:F0}", b => b.AddPlane(size, size, Color.White, Matrix4x4.Identity, 8, new Vector2(size / 8f)));
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>().Set(mesh, Textures.GroundMaterials.Sand, true);
        return o;
    }
}
