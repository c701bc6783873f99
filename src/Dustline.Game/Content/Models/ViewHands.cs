using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using static Dustline.Game.Content.Models.ModelKit;

namespace Dustline.Game.Content.Models;

public static partial class Models
{
    /// <summary>
    /// The gloved hands and sleeved forearms that hold a first-person weapon, in the weapon model's own
    /// units (grip at the origin, barrel along +Z): the right hand on the grip, and for two-handed weapons
    /// the left on the fore-end (or round the right hand on a pistol); the forearms run back and down
    /// toward the elbows below the view. One mesh per weapon, shared by every copy.
    /// </summary>
    public static SceneObject ViewHands(WeaponModel kind, Color sleeve)
    {
        var root = new SceneObject("Hands");
        var mesh = Cached($"ViewHands.{kind}", b =>
        {
            var glove = Palette.Boot;
            var cuff = Palette.Shade(sleeve, 0.8f);
            // The right hand wraps the grip; its forearm leaves toward the elbow low on the right.
            b.AddBox(new Vector3(0f, -0.035f, -0.01f), new Vector3(0.075f, 0.1f, 0.1f), glove);
            Limb(b, new Vector3(0.01f, -0.07f, -0.05f), new Vector3(0.2f, -0.75f, -0.5f), sleeve, cuff);
            var fore = LeftHandOn(kind);
            if (fore is not { } at) return;
            b.AddBox(at, new Vector3(0.085f, 0.06f, 0.12f), glove);
            Limb(b, at + new Vector3(-0.02f, -0.03f, -0.04f), at + new Vector3(-0.3f, -0.85f, -0.55f), sleeve, cuff);
        });
        root.AddComponent<MeshRenderer>().Set(mesh, VertexLit);
        return root;
    }

    /// <summary>Where the left hand holds a weapon (model units), or null for one-handed ones.</summary>
    private static Vector3? LeftHandOn(WeaponModel kind) => kind switch
    {
        WeaponModel.M4 => new Vector3(0f, 0.025f, 0.34f),
        WeaponModel.AK47 => new Vector3(0f, 0.015f, 0.32f),
        WeaponModel.Dragunov => new Vector3(0f, 0.015f, 0.36f),
        WeaponModel.MP5 => new Vector3(0f, 0.025f, 0.23f),
        WeaponModel.Shotgun => new Vector3(0f, 0.02f, 0.36f),
        WeaponModel.Pistol => new Vector3(-0.045f, -0.04f, 0.005f),
        _ => null,
    };

    /// <summary>A forearm from the wrist to the elbow: a tapering sleeve with a cuff at the wrist.</summary>
    private static void Limb(MeshBuilder b, Vector3 wrist, Vector3 elbow, Color sleeve, Color cuff)
    {
        var along = elbow - wrist;
        var length = along.Length();
        var turn = Matrix4x4.CreateFromQuaternion(MathX.LookRotation(along / length));
        b.AddBox(new Vector3(0.085f, 0.085f, 0.05f), cuff, turn * Matrix4x4.CreateTranslation(wrist + along / length * 0.03f));
        b.AddCylinder(0.045f, 0.06f, length, 6, sleeve,
            Matrix4x4.CreateRotationX(MathF.PI / 2f) * turn * Matrix4x4.CreateTranslation(wrist + along * 0.5f));
    }
}
