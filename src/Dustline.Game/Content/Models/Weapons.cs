/*
 * Assembles hand-held weapons from primitive shapes, as scene objects through Weapon or as bare
 * meshes through WeaponMeshes. Both read the same builder tables: an array of four delegates for
 * each long gun, and one SmallParts entry for each of the others. Both ask Cached for a mesh under
 * the same key strings, so a key has to mean the same geometry on either path. Builders place
 * their shapes directly in weapon space, which is why parts need no offset of their own. Skin
 * materials sit in a static dictionary by kind, shared by the copies of a weapon.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Textures;
using static Dustline.Game.Content.Models.ModelKit;

namespace Dustline.Game.Content.Models;

/// <summary>The hand-held weapons the models cover.</summary>
public enum WeaponModel
{
    /// <summary>
    /// Member names are used at run time: they go into mesh keys such as "Weapon.M4.Stock", the
    /// skin material's name and the default object name. A new long gun needs a case in both Weapon
    /// and WeaponMeshes; a new single-mesh weapon needs a SmallParts entry, since a missing one
    /// throws KeyNotFoundException.
    /// </summary>
    M4,
    AK47,
    Dragunov,
    MP5,
    Shotgun,
    Pistol,
    Knife,
    Grenade,
}

public static partial class Models
{
    /// <summary>Names of the four skinnable parts of a rifle, children 0 to 3 of its first child "Body".</summary>
    public static readonly IReadOnlyList<string> RiflePartNames = ["Receiver", "Handguard", "Stock", "Magazine"];

    /// <summary>
    /// Filled on first request by WeaponSkinMaterial and not replaced afterwards, so copies built
    /// early and late hold the same Material object.
    /// </summary>
    private static readonly Dictionary<WeaponModel, Material> SkinMaterials = [];

    /// <summary>
    /// The shared skin material of a weapon model: every copy of that weapon uses it, so changing its main
    /// texture repaints them all. Starts with the plain gunmetal skin.
    /// </summary>
    public static Material WeaponSkinMaterial(WeaponModel kind)
    {
        if (!SkinMaterials.TryGetValue(kind, out var m))
            SkinMaterials[kind] = m = new Material($"{kind} Skin", Color.White, WeaponSkins.Default);
        return m;
    }

    /// <summary>
    /// A weapon pointing along +Z, its grip at the origin, in metres. Rifles (M4, AK-47, Dragunov, MP5,
    /// shotgun) have one child "Body" whose children 0 to 3 are the skinnable parts
    /// (<see cref="RiflePartNames"/>), each with its own renderer on the weapon's shared skin material.
    /// </summary>
    public static SceneObject Weapon(WeaponModel kind, string? name = null)
    {
        var root = new SceneObject(name ?? kind.ToString());
        var mat = WeaponSkinMaterial(kind);
        switch (kind)
        {
            case WeaponModel.M4: BuildRifle(root, kind, mat, M4Parts); break;
            case WeaponModel.AK47: BuildRifle(root, kind, mat, Ak47Parts); break;
            case WeaponModel.Dragunov: BuildRifle(root, kind, mat, DragunovParts); break;
            case WeaponModel.MP5: BuildRifle(root, kind, mat, Mp5Parts); break;
            case WeaponModel.Shotgun: BuildRifle(root, kind, mat, ShotgunParts); break;
            default:
                // Here "Body" carries the whole mesh and gets no part children, so code that walks
                // the four rifle parts must check the kind first. The grenade is drawn with
                // VertexLit, so repainting its skin material does not change it.
                Part("Body", root.Transform, Vector3.Zero, Cached($"Weapon.{kind}", SmallParts[kind]), kind == WeaponModel.Grenade ? VertexLit : mat);
                break;
        }
        return root;
    }

    /// <summary>The meshes of a weapon model with their placement in the model (for icons and previews without a scene).</summary>
    public static IReadOnlyList<(Mesh Mesh, Matrix4x4 Transform)> WeaponMeshes(WeaponModel kind)
    {
        // Null marks a kind modelled as one mesh, which is then looked up in SmallParts.
        var parts = kind switch
        {
            WeaponModel.M4 => M4Parts,
            WeaponModel.AK47 => Ak47Parts,
            WeaponModel.Dragunov => DragunovParts,
            WeaponModel.MP5 => Mp5Parts,
            WeaponModel.Shotgun => ShotgunParts,
            _ => null,
        };
        // The index pairs each name with its builder, so the result keeps RiflePartNames order.
        // Identity matches BuildRifle, which sets the parts at zero offset.
        if (parts != null)
            return [.. RiflePartNames.Select((n, i) => (Cached($"Weapon.{kind}.{n}", parts[i]), Matrix4x4.Identity))];
        return [(Cached($"Weapon.{kind}", SmallParts[kind]), Matrix4x4.Identity)];
    }

    private static void BuildRifle(SceneObject root, WeaponModel kind, Material mat, Action<MeshBuilder>[] parts)
    {
        // This node has no mesh and only groups the parts. The loop adds them in list order, which
        // is what makes Receiver child 0 and Magazine child 3; an array with fewer than four
        // builders would throw.
        var body = Part("Body", root.Transform, Vector3.Zero);
        for (var i = 0; i < RiflePartNames.Count; i++)
            Part(RiflePartNames[i], body.Transform, Vector3.Zero, Cached($"Weapon.{kind}.{RiflePartNames[i]}", parts[i]), mat);
    }

    private static readonly Dictionary<WeaponModel, Action<MeshBuilder>> SmallParts = new()
    {
        [WeaponModel.Pistol] = b =>
        {
            // Shapes are centred on their position and sizes are full extents: this box runs from
            // z -0.04 to 0.16.
            b.AddBox(new Vector3(0, 0.085f, 0.06f), new Vector3(0.034f, 0.035f, 0.2f), Palette.Shade(Color.White, 0.8f)); // slide
            b.AddBox(new Vector3(0, 0.06f, 0.05f), new Vector3(0.03f, 0.025f, 0.17f), Palette.Gunmetal);
            b.AddBox(new Vector3(0.03f, 0.12f, 0.045f), Palette.GunDetail, MeshBuilder.At(new Vector3(0, -0.005f, 0), new Vector3(-12, 0, 0)));
            // A cylinder stands along Y until turned, so 90 degrees about X lays it along the
            // barrel. It ends at z 0.175, leaving 0.015 showing beyond the slide.
            b.AddCylinder(0.008f, 0.008f, 0.02f, 6, Palette.GunDetail, MeshBuilder.At(new Vector3(0, 0.085f, 0.165f), new Vector3(90, 0, 0)));
            b.AddBox(new Vector3(0, 0.03f, 0.035f), new Vector3(0.008f, 0.02f, 0.03f), Palette.GunDetail); // trigger
        },
        [WeaponModel.Knife] = b =>
        {
            b.AddBox(new Vector3(0, 0, -0.02f), new Vector3(0.025f, 0.03f, 0.11f), Palette.Boot); // handle
            // Modelled lying along X, then turned about Z so that its 0.07 length stands upright
            // across the blade.
            b.AddBox(new Vector3(0.07f, 0.012f, 0.012f), Palette.Steel, MeshBuilder.At(new Vector3(0, 0, 0.04f), new Vector3(0, 0, 90))); // guard
            b.AddBox(new Vector3(0, 0.002f, 0.11f), new Vector3(0.004f, 0.028f, 0.13f), Palette.Chrome); // blade
            // Carries the blade to a point: the blade ends at z 0.175, where this cone of length
            // 0.04 centred on 0.195 begins. Its radius matches half the blade's 0.028 height, and
            // the 0.3 scale on X flattens it towards the blade's thickness.
            b.AddCone(0.014f, 0.04f, 4, Palette.Chrome, MeshBuilder.At(new Vector3(0, 0.002f, 0.195f), new Vector3(90, 0, 0), new Vector3(0.3f, 1f, 1f)));
        },
        [WeaponModel.Grenade] = b =>
        {
            // The Y scale stretches the radius of 0.032 to 0.04, so the neck below, which starts
            // at y 0.0325, is sunk into the body.
            b.AddSphere(0.032f, 6, 8, Palette.Olive, MeshBuilder.At(Vector3.Zero, default, new Vector3(1f, 1.25f, 1f)));
            b.AddCylinder(0.012f, 0.012f, 0.025f, 6, Palette.Steel, MeshBuilder.At(0, 0.045f, 0));
            b.AddBox(new Vector3(0.018f, 0.02f, 0), new Vector3(0.008f, 0.07f, 0.012f), Palette.Steel); // spoon
            // Turning about Z points the axis along X, so this thin disc faces sideways, on the
            // opposite side from the spoon.
            b.AddCylinder(0.012f, 0.012f, 0.003f, 8, Palette.Chrome, MeshBuilder.At(new Vector3(-0.02f, 0.05f, 0), new Vector3(0, 0, 90)));
        },
    };

    // Skinnable surfaces use light vertex colours (the skin texture shows through); fittings are dark.
    private static readonly Color SkinBase = new(0.85f, 0.85f, 0.85f);

    /// <summary>
    /// Entries are picked by index and must follow RiflePartNames: receiver, handguard, stock,
    /// magazine. Swapping two raises no error but files the geometry under the wrong name.
    /// </summary>
    private static readonly Action<MeshBuilder>[] M4Parts =
    [
        b =>
        {
            b.AddBox(new Vector3(0, 0.07f, 0.05f), new Vector3(0.055f, 0.085f, 0.30f), SkinBase);
            b.AddBox(new Vector3(0, 0.125f, 0.06f), new Vector3(0.03f, 0.02f, 0.26f), Palette.GunDetail); // rail
            // rear sight: a notch between two posts that the front post sits in when aiming
            b.AddBox(new Vector3(0, 0.136f, -0.06f), new Vector3(0.03f, 0.012f, 0.03f), Palette.GunDetail);
            // The posts' inner edges lie at x -0.006 and 0.006, a gap of 0.012 that leaves 0.002
            // on each side of the 0.008 wide front post.
            b.AddBox(new Vector3(-0.0105f, 0.156f, -0.06f), new Vector3(0.009f, 0.032f, 0.03f), Palette.GunDetail);
            b.AddBox(new Vector3(0.0105f, 0.156f, -0.06f), new Vector3(0.009f, 0.032f, 0.03f), Palette.GunDetail);
            b.AddBox(new Vector3(0.035f, 0.11f, 0.045f), Palette.GunDetail, MeshBuilder.At(new Vector3(0, -0.02f, -0.02f), new Vector3(-15, 0, 0))); // grip
            b.AddBox(new Vector3(0, 0.015f, 0.035f), new Vector3(0.012f, 0.03f, 0.05f), Palette.GunDetail); // trigger guard
        },
        b =>
        {
            // LeftHandOn puts the supporting hand at z 0.34, the middle of this box, so moving the
            // handguard means moving that point too. The other long guns pair up the same way.
            b.AddBox(new Vector3(0, 0.075f, 0.34f), new Vector3(0.065f, 0.07f, 0.28f), SkinBase);
            b.AddCylinder(0.011f, 0.011f, 0.26f, 8, Palette.GunDetail, MeshBuilder.At(new Vector3(0, 0.075f, 0.60f), new Vector3(90, 0, 0)));
            b.AddCylinder(0.016f, 0.016f, 0.05f, 8, Palette.GunDetail, MeshBuilder.At(new Vector3(0, 0.075f, 0.74f), new Vector3(90, 0, 0))); // flash hider
            // The tip is at y 0.149 + 0.029 = 0.178, just above the rear posts' tops at 0.172.
            b.AddBox(new Vector3(0, 0.149f, 0.47f), new Vector3(0.008f, 0.058f, 0.02f), Palette.GunDetail); // front sight post, its tip on the eye line
        },
        b =>
        {
            // Runs from z -0.19 to -0.07, overlapping both the stock and the receiver so that no
            // gap shows between them.
            b.AddBox(new Vector3(0, 0.075f, -0.13f), new Vector3(0.03f, 0.03f, 0.12f), Palette.GunDetail); // buffer tube
            b.AddBox(new Vector3(0.045f, 0.1f, 0.16f), SkinBase, MeshBuilder.At(new Vector3(0, 0.055f, -0.26f), new Vector3(4, 0, 0)));
        },
        b => b.AddBox(new Vector3(0.03f, 0.16f, 0.065f), SkinBase, MeshBuilder.At(new Vector3(0, -0.04f, 0.1f), new Vector3(-8, 0, 0))),
    ];

    /// <summary>
    /// Same part order as M4Parts. In the magazine loop each block goes lower, further forward and
    /// steeper: i = 2 gives y -0.13, z 0.164 and -34 degrees. The blocks are 0.065 tall and their
    /// centres about 0.064 apart, so they stay joined.
    /// </summary>
    private static readonly Action<MeshBuilder>[] Ak47Parts =
    [
        b =>
        {
            b.AddBox(new Vector3(0, 0.065f, 0.04f), new Vector3(0.05f, 0.075f, 0.32f), SkinBase);
            b.AddBox(new Vector3(0, 0.105f, 0.06f), new Vector3(0.045f, 0.018f, 0.26f), Palette.Gunmetal); // dust cover
            b.AddBox(new Vector3(0.033f, 0.1f, 0.045f), Palette.WoodDark, MeshBuilder.At(new Vector3(0, -0.02f, -0.03f), new Vector3(-18, 0, 0)));
        },
        b =>
        {
            // Wood is only a vertex colour here; the part still uses the weapon's shared skin
            // material.
            b.AddBox(new Vector3(0, 0.06f, 0.32f), new Vector3(0.06f, 0.06f, 0.2f), Palette.Wood);
            b.AddBox(new Vector3(0, 0.105f, 0.33f), new Vector3(0.04f, 0.03f, 0.18f), Palette.Wood); // gas tube cover
            b.AddCylinder(0.011f, 0.011f, 0.32f, 8, Palette.Gunmetal, MeshBuilder.At(new Vector3(0, 0.07f, 0.57f), new Vector3(90, 0, 0)));
            // The foot, at y 0.075, is sunk into the barrel, whose top is at 0.081.
            b.AddBox(new Vector3(0, 0.1f, 0.70f), new Vector3(0.008f, 0.05f, 0.02f), Palette.Gunmetal); // front sight post
        },
        b => b.AddBox(new Vector3(0.045f, 0.09f, 0.26f), Palette.Wood, MeshBuilder.At(new Vector3(0, 0.03f, -0.25f), new Vector3(-8, 0, 0))),
        b =>
        {
            // curved magazine: three angled blocks
            for (var i = 0; i < 3; i++)
                b.AddBox(new Vector3(0.028f, 0.065f, 0.07f), SkinBase,
                    MeshBuilder.At(new Vector3(0, -0.01f - i * 0.06f, 0.12f + i * 0.022f), new Vector3(-10 - i * 12, 0, 0)));
        },
    ];

    /// <summary>
    /// Same part order as M4Parts. This model has a scope and no iron sights.
    /// </summary>
    private static readonly Action<MeshBuilder>[] DragunovParts =
    [
        b =>
        {
            b.AddBox(new Vector3(0, 0.065f, 0.05f), new Vector3(0.05f, 0.075f, 0.34f), SkinBase);
            b.AddCylinder(0.022f, 0.022f, 0.30f, 10, Palette.GunDetail, MeshBuilder.At(new Vector3(0, 0.15f, 0.06f), new Vector3(90, 0, 0))); // scope
            b.AddCylinder(0.03f, 0.022f, 0.05f, 10, Palette.GunDetail, MeshBuilder.At(new Vector3(0, 0.15f, 0.22f), new Vector3(90, 0, 0)));
            // Turned by -90 where the front bell uses 90, so the two tapers face opposite ways
            // although both pass the wide radius first.
            b.AddCylinder(0.028f, 0.022f, 0.04f, 10, Palette.GunDetail, MeshBuilder.At(new Vector3(0, 0.15f, -0.1f), new Vector3(-90, 0, 0)));
            // Spans y 0.095 to 0.135, reaching into the receiver below and the scope tube above.
            b.AddBox(new Vector3(0, 0.115f, 0.06f), new Vector3(0.02f, 0.04f, 0.08f), Palette.GunDetail); // mount
        },
        b =>
        {
            b.AddBox(new Vector3(0, 0.065f, 0.36f), new Vector3(0.058f, 0.065f, 0.26f), Palette.Wood);
            b.AddCylinder(0.012f, 0.012f, 0.52f, 8, Palette.GunDetail, MeshBuilder.At(new Vector3(0, 0.07f, 0.74f), new Vector3(90, 0, 0)));
            b.AddCylinder(0.018f, 0.018f, 0.07f, 8, Palette.GunDetail, MeshBuilder.At(new Vector3(0, 0.07f, 1.02f), new Vector3(90, 0, 0)));
        },
        b =>
        {
            // skeleton stock: a frame with a hole
            b.AddBox(new Vector3(0, 0.08f, -0.24f), new Vector3(0.04f, 0.03f, 0.30f), Palette.Wood);
            b.AddBox(new Vector3(0.04f, 0.03f, 0.26f), Palette.Wood, MeshBuilder.At(new Vector3(0, -0.03f, -0.26f), new Vector3(-12, 0, 0)));
            // The butt end. The hole is the space left empty between its front face at z -0.375
            // and the front upright's back face at -0.115.
            b.AddBox(new Vector3(0, 0.02f, -0.39f), new Vector3(0.045f, 0.16f, 0.03f), Palette.Wood);
            b.AddBox(new Vector3(0, 0.0f, -0.1f), new Vector3(0.04f, 0.12f, 0.03f), Palette.Wood);
        },
        b => b.AddBox(new Vector3(0.03f, 0.12f, 0.075f), SkinBase, MeshBuilder.At(new Vector3(0, -0.03f, 0.13f), new Vector3(-6, 0, 0))),
    ];

    /// <summary>
    /// Same part order as M4Parts.
    /// </summary>
    private static readonly Action<MeshBuilder>[] Mp5Parts =
    [
        b =>
        {
            b.AddBox(new Vector3(0, 0.07f, 0.04f), new Vector3(0.05f, 0.07f, 0.26f), SkinBase);
            // Rounds off the receiver: the tube's top reaches y 0.117, above the box's flat top at
            // 0.105.
            b.AddCylinder(0.022f, 0.022f, 0.22f, 10, SkinBase, MeshBuilder.At(new Vector3(0, 0.095f, 0.06f), new Vector3(90, 0, 0)));
            b.AddBox(new Vector3(0.035f, 0.1f, 0.045f), Palette.GunDetail, MeshBuilder.At(new Vector3(0, -0.02f, -0.02f), new Vector3(-15, 0, 0)));
            // rear sight: two posts with the notch between them
            b.AddBox(new Vector3(-0.01f, 0.14f, -0.04f), new Vector3(0.01f, 0.03f, 0.03f), Palette.GunDetail);
            b.AddBox(new Vector3(0.01f, 0.14f, -0.04f), new Vector3(0.01f, 0.03f, 0.03f), Palette.GunDetail);
        },
        b =>
        {
            b.AddCylinder(0.03f, 0.03f, 0.14f, 10, Palette.GunDetail, MeshBuilder.At(new Vector3(0, 0.07f, 0.23f), new Vector3(90, 0, 0)));
            b.AddCylinder(0.01f, 0.01f, 0.06f, 8, Palette.GunDetail, MeshBuilder.At(new Vector3(0, 0.075f, 0.33f), new Vector3(90, 0, 0)));
            // The rear notch is 0.01 wide, leaving 0.001 on each side of this post. Its tip at y
            // 0.158 stands 0.003 above the rear posts.
            b.AddBox(new Vector3(0, 0.137f, 0.26f), new Vector3(0.008f, 0.042f, 0.02f), Palette.GunDetail); // front sight post
        },
        b =>
        {
            // A thin strut from inside the receiver to the butt plate, overlapping the plate by
            // 0.005.
            b.AddBox(new Vector3(0, 0.09f, -0.16f), new Vector3(0.04f, 0.02f, 0.2f), Palette.GunDetail);
            b.AddBox(new Vector3(0, 0.05f, -0.27f), new Vector3(0.045f, 0.1f, 0.03f), SkinBase);
        },
        b =>
        {
            // The second block sits at y -0.085, z 0.135, tilted -18 degrees; the 0.075 drop is
            // less than the 0.08 block height, so the two overlap.
            for (var i = 0; i < 2; i++)
                b.AddBox(new Vector3(0.025f, 0.08f, 0.035f), SkinBase, MeshBuilder.At(new Vector3(0, -0.01f - i * 0.075f, 0.12f + i * 0.015f), new Vector3(-8 - i * 10, 0, 0)));
        },
    ];

    /// <summary>
    /// Same part order as M4Parts. There is no box magazine, so the loading gate fills the fourth
    /// slot and keeps the array at the length BuildRifle indexes.
    /// </summary>
    private static readonly Action<MeshBuilder>[] ShotgunParts =
    [
        b =>
        {
            b.AddBox(new Vector3(0, 0.07f, 0.05f), new Vector3(0.05f, 0.075f, 0.26f), SkinBase);
            b.AddBox(new Vector3(0.035f, 0.1f, 0.045f), Palette.WoodDark, MeshBuilder.At(new Vector3(0, -0.02f, -0.02f), new Vector3(-18, 0, 0)));
        },
        b =>
        {
            b.AddCylinder(0.014f, 0.014f, 0.55f, 8, Palette.GunDetail, MeshBuilder.At(new Vector3(0, 0.09f, 0.46f), new Vector3(90, 0, 0))); // barrel
            b.AddCylinder(0.012f, 0.012f, 0.45f, 8, Palette.Gunmetal, MeshBuilder.At(new Vector3(0, 0.055f, 0.42f), new Vector3(90, 0, 0))); // tube
            // Shares the tube's axis, with a radius of 0.026 around 0.012. It belongs to the
            // handguard mesh, so it cannot slide separately, and LeftHandOn places the hand at its
            // centre, z 0.36.
            b.AddCylinder(0.026f, 0.026f, 0.16f, 8, Palette.Wood, MeshBuilder.At(new Vector3(0, 0.055f, 0.36f), new Vector3(90, 0, 0))); // pump
        },
        b => b.AddBox(new Vector3(0.045f, 0.09f, 0.28f), Palette.Wood, MeshBuilder.At(new Vector3(0, 0.035f, -0.24f), new Vector3(-7, 0, 0))),
        b => b.AddBox(new Vector3(0.035f, 0.025f, 0.1f), SkinBase, MeshBuilder.At(new Vector3(0, 0.025f, 0.12f))), // loading gate
    ];
}
