using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using static Dustline.Game.Content.Models.ModelKit;

namespace Dustline.Game.Content.Models;

/// <summary>Names of the bolt-action rifle's moving parts, which its clips animate.</summary>
public static class SniperRifleParts
{
    public const string Body = "Body";
    public const string Bolt = "Bolt";
    public const string Magazine = "Magazine";

    /// <summary>Where the muzzle flash and the casing leave from.</summary>
    public const string Muzzle = "Muzzle", Ejection = "Ejection port";
}

public static partial class Models
{
    /// <summary>Length of the rifle's barrel tip in front of its grip (metres).</summary>
    public const float SniperRifleMuzzle = 0.98f;

    /// <summary>
    /// A scoped bolt-action rifle facing +Z, its grip at the origin: a wooden stock, the receiver, a long
    /// barrel with a muzzle brake, a big scope on its rings, a detachable magazine ("Magazine") and the
    /// bolt with its handle ("Bolt"), which its clips work. Empty markers for the muzzle and the port.
    /// </summary>
    public static SceneObject SniperRifle(string name = "Sniper rifle")
    {
        var root = new SceneObject(name);
        Part(SniperRifleParts.Body, root.Transform, Vector3.Zero, Cached("SniperRifle.Body", b =>
        {
            b.AddBox(new Vector3(0, 0.02f, -0.22f), new Vector3(0.05f, 0.1f, 0.42f), Palette.WoodDark); // stock
            b.AddBox(new Vector3(0, -0.02f, -0.40f), new Vector3(0.052f, 0.16f, 0.08f), Palette.WoodDark); // butt
            b.AddBox(new Vector3(0, -0.05f, -0.03f), Palette.WoodDark, MeshBuilder.At(new Vector3(0, -0.05f, -0.03f), new Vector3(-20, 0, 0), new Vector3(0.04f, 0.11f, 0.05f))); // grip
            b.AddBox(new Vector3(0, 0.03f, 0.2f), new Vector3(0.055f, 0.07f, 0.36f), Palette.Wood); // fore-end
            b.AddBox(new Vector3(0, 0.065f, 0.06f), new Vector3(0.045f, 0.05f, 0.26f), Palette.Gunmetal); // receiver
            b.AddCylinder(0.012f, 0.01f, 0.62f, 8, Palette.Gunmetal, MeshBuilder.At(new Vector3(0, 0.065f, 0.58f), new Vector3(90, 0, 0)));
            b.AddCylinder(0.018f, 0.018f, 0.06f, 8, Palette.GunDetail, MeshBuilder.At(new Vector3(0, 0.065f, SniperRifleMuzzle - 0.03f), new Vector3(90, 0, 0))); // brake
            // the scope: tube, bells and rings
            b.AddCylinder(0.02f, 0.02f, 0.3f, 10, Palette.GunDetail, MeshBuilder.At(new Vector3(0, 0.14f, 0.05f), new Vector3(90, 0, 0)));
            b.AddCylinder(0.025f, 0.032f, 0.08f, 10, Palette.GunDetail, MeshBuilder.At(new Vector3(0, 0.14f, 0.22f), new Vector3(90, 0, 0)));
            b.AddCylinder(0.028f, 0.022f, 0.06f, 10, Palette.GunDetail, MeshBuilder.At(new Vector3(0, 0.14f, -0.11f), new Vector3(90, 0, 0)));
            b.AddCylinder(0.03f, 0.03f, 0.004f, 10, new Color(0.25f, 0.45f, 0.55f), MeshBuilder.At(new Vector3(0, 0.14f, 0.262f), new Vector3(90, 0, 0))); // lens
            b.AddBox(new Vector3(0, 0.1f, 0.0f), new Vector3(0.03f, 0.04f, 0.02f), Palette.Gunmetal);
            b.AddBox(new Vector3(0, 0.1f, 0.12f), new Vector3(0.03f, 0.04f, 0.02f), Palette.Gunmetal);
            b.AddCylinder(0.014f, 0.014f, 0.03f, 8, Palette.Gunmetal, MeshBuilder.At(new Vector3(0.0f, 0.17f, 0.05f))); // turret
            b.AddBox(new Vector3(0, 0.0f, -0.005f), new Vector3(0.008f, 0.03f, 0.03f), Palette.GunDetail); // trigger
        }));
        var bolt = Part(SniperRifleParts.Bolt, root.Transform, new Vector3(0.03f, 0.07f, -0.02f), Cached("SniperRifle.Bolt", b =>
        {
            b.AddCylinder(0.006f, 0.006f, 0.06f, 6, Palette.Steel, MeshBuilder.At(new Vector3(0.03f, 0f, 0f), new Vector3(0, 0, 90)));
            b.AddSphere(0.012f, 3, 6, Palette.Steel, MeshBuilder.At(new Vector3(0.062f, 0f, 0f)));
        }));
        bolt.Transform.LocalRotation = MathX.Euler(0f, 0f, -30f);
        Part(SniperRifleParts.Magazine, root.Transform, new Vector3(0, 0.02f, 0.08f), Cached("SniperRifle.Magazine", b =>
            b.AddBox(new Vector3(0, -0.035f, 0), new Vector3(0.035f, 0.07f, 0.09f), Palette.GunDetail)));
        Part(SniperRifleParts.Muzzle, root.Transform, new Vector3(0, 0.065f, SniperRifleMuzzle));
        var port = Part(SniperRifleParts.Ejection, root.Transform, new Vector3(0.03f, 0.08f, 0.06f));
        port.Transform.LocalRotation = MathX.Euler(0f, 90f, 0f);
        return root;
    }

    /// <summary>A spent brass casing (about 7 cm).</summary>
    public static SceneObject Casing(string name = "Casing")
    {
        var root = new SceneObject(name);
        Part("Brass", root.Transform, Vector3.Zero, Cached("Casing", b =>
            b.AddCylinder(0.006f, 0.005f, 0.07f, 6, new Color(0.85f, 0.66f, 0.3f), MeshBuilder.At(Vector3.Zero, new Vector3(90, 0, 0)))));
        return root;
    }
}
