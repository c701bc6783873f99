using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using static Dustline.Game.Content.Models.ModelKit;

namespace Dustline.Game.Content.Models;

/// <summary>The three sides soldiers fight on, told apart by uniform colour.</summary>
public enum Faction
{
    /// <summary>The player's side: slate blue.</summary>
    Friendly,

    /// <summary>The usual enemy: dark olive with a black headwrap.</summary>
    Enemy,

    /// <summary>A third party: red-brown.</summary>
    Third,
}

/// <summary>Names of a soldier's parts. Each limb's object sits at its joint, so rotating it swings the limb.</summary>
public static class SoldierParts
{
    public const string Hips = "Hips";
    public const string Torso = "Torso";
    public const string Head = "Head";
    public const string UpperArmLeft = "UpperArmL";
    public const string LowerArmLeft = "LowerArmL";
    public const string UpperArmRight = "UpperArmR";
    public const string LowerArmRight = "LowerArmR";
    public const string UpperLegLeft = "UpperLegL";
    public const string LowerLegLeft = "LowerLegL";
    public const string UpperLegRight = "UpperLegR";
    public const string LowerLegRight = "LowerLegR";

    /// <summary>An empty object in the right hand where a weapon is put.</summary>
    public const string RightHand = "RightHand";

    /// <summary>Every limb with a mesh, in building order.</summary>
    public static readonly IReadOnlyList<string> Limbs =
    [
        Hips, Torso, Head, UpperArmLeft, LowerArmLeft, UpperArmRight, LowerArmRight,
        UpperLegLeft, LowerLegLeft, UpperLegRight, LowerLegRight,
    ];
}

public static partial class Models
{
    /// <summary>Height of the hip joint above the feet.</summary>
    public const float SoldierHipHeight = 0.98f;

    private const float UpperArmLength = 0.30f;
    private const float LowerArmLength = 0.28f;
    private const float UpperLegLength = 0.44f;
    private const float LowerLegLength = 0.48f;

    /// <summary>
    /// A soldier about 1.85 m tall standing on its origin, facing +Z, arms down. The hierarchy is
    /// Hips → Torso → Head and the arms (upper → lower → RightHand), Hips → legs (upper → lower);
    /// see <see cref="SoldierParts"/>. Copies of one faction share their meshes and draw instanced.
    /// </summary>
    public static SceneObject Soldier(Faction faction, string name = "Soldier")
    {
        var (uniform, gear, head) = FactionColors(faction);
        var key = faction.ToString();
        var root = new SceneObject(name);

        var hips = Part(SoldierParts.Hips, root.Transform, new Vector3(0, SoldierHipHeight, 0), Cached($"Soldier.{key}.Hips", b =>
        {
            b.AddBox(new Vector3(0, -0.02f, 0), new Vector3(0.34f, 0.18f, 0.21f), Palette.Shade(uniform, 0.9f));
            b.AddBox(new Vector3(0, 0.06f, 0), new Vector3(0.37f, 0.06f, 0.23f), Palette.Boot);
            b.AddBox(new Vector3(0.0f, 0.06f, 0.12f), new Vector3(0.08f, 0.05f, 0.02f), Palette.Steel);
        }));

        var torso = Part(SoldierParts.Torso, hips.Transform, new Vector3(0, 0.08f, 0), Cached($"Soldier.{key}.Torso", b =>
        {
            b.AddBox(new Vector3(0, 0.25f, 0), new Vector3(0.38f, 0.50f, 0.21f), uniform);
            b.AddBox(new Vector3(0, 0.28f, 0), new Vector3(0.42f, 0.36f, 0.26f), gear);
            // pouches on the vest
            for (var i = -1; i <= 1; i++)
                b.AddBox(new Vector3(i * 0.12f, 0.17f, 0.145f), new Vector3(0.09f, 0.11f, 0.05f), Palette.Shade(gear, 0.8f));
            b.AddBox(new Vector3(0, 0.36f, -0.15f), new Vector3(0.30f, 0.30f, 0.07f), Palette.Shade(gear, 0.85f));
            b.AddCylinder(0.055f, 0.06f, 0.08f, 6, Palette.Skin, MeshBuilder.At(0, 0.52f, 0));
        }));

        Part(SoldierParts.Head, torso.Transform, new Vector3(0, 0.54f, 0), Cached($"Soldier.{key}.Head", b =>
        {
            b.AddBox(new Vector3(0, 0.11f, 0.01f), new Vector3(0.19f, 0.22f, 0.21f), Palette.Skin);
            b.AddBox(new Vector3(0, 0.13f, 0.115f), new Vector3(0.15f, 0.035f, 0.02f), Palette.GunDetail); // eyes
            b.AddBox(new Vector3(0, 0.07f, 0.12f), new Vector3(0.04f, 0.05f, 0.03f), Palette.SkinDark); // nose
            if (faction == Faction.Enemy)
            {
                // headwrap
                b.AddBox(new Vector3(0, 0.20f, -0.005f), new Vector3(0.22f, 0.10f, 0.23f), head);
                b.AddBox(new Vector3(0, 0.05f, 0.01f), new Vector3(0.21f, 0.08f, 0.22f), head);
            }
            else if (faction == Faction.Third)
            {
                b.AddBox(new Vector3(0, 0.235f, -0.01f), new Vector3(0.22f, 0.05f, 0.23f), head); // beret
                b.AddBox(new Vector3(0.05f, 0.265f, 0.02f), new Vector3(0.14f, 0.02f, 0.16f), head);
            }
            else
            {
                b.AddSphere(0.135f, 4, 8, head, MeshBuilder.At(new Vector3(0, 0.19f, -0.005f), default, new Vector3(1f, 0.75f, 1.08f)));
                b.AddBox(new Vector3(0, 0.16f, 0.12f), new Vector3(0.2f, 0.025f, 0.04f), Palette.Shade(head, 0.8f)); // brim
            }
        }));

        foreach (var side in new[] { -1, 1 })
        {
            var left = side < 0;
            var upper = Part(left ? SoldierParts.UpperArmLeft : SoldierParts.UpperArmRight, torso.Transform,
                new Vector3(side * 0.25f, 0.46f, 0), Cached($"Soldier.{key}.UpperArm", b =>
                {
                    b.AddCapsule(0.06f, UpperArmLength + 0.06f, 6, uniform, MeshBuilder.At(0, -UpperArmLength * 0.5f, 0));
                    b.AddBox(new Vector3(0, -0.02f, 0), new Vector3(0.14f, 0.09f, 0.15f), gear);
                }));
            var lower = Part(left ? SoldierParts.LowerArmLeft : SoldierParts.LowerArmRight, upper.Transform,
                new Vector3(0, -UpperArmLength, 0), Cached($"Soldier.{key}.LowerArm", b =>
                {
                    b.AddCapsule(0.052f, LowerArmLength, 6, Palette.Shade(uniform, 0.95f), MeshBuilder.At(0, -LowerArmLength * 0.45f, 0));
                    b.AddBox(new Vector3(0, -LowerArmLength - 0.02f, 0.01f), new Vector3(0.075f, 0.09f, 0.09f), Palette.Boot); // glove
                }));
            if (!left) Part(SoldierParts.RightHand, lower.Transform, new Vector3(0, -LowerArmLength - 0.03f, 0.02f));
        }

        foreach (var side in new[] { -1, 1 })
        {
            var left = side < 0;
            var upper = Part(left ? SoldierParts.UpperLegLeft : SoldierParts.UpperLegRight, hips.Transform,
                new Vector3(side * 0.1f, -0.06f, 0), Cached($"Soldier.{key}.UpperLeg", b =>
                {
                    b.AddCapsule(0.085f, UpperLegLength + 0.08f, 6, Palette.Shade(uniform, 0.85f), MeshBuilder.At(0, -UpperLegLength * 0.5f, 0));
                    b.AddBox(new Vector3(0.05f, -0.22f, 0), new Vector3(0.05f, 0.12f, 0.12f), Palette.Shade(gear, 0.9f)); // thigh pocket
                }));
            Part(left ? SoldierParts.LowerLegLeft : SoldierParts.LowerLegRight, upper.Transform,
                new Vector3(0, -UpperLegLength, 0), Cached($"Soldier.{key}.LowerLeg", b =>
                {
                    b.AddCapsule(0.07f, LowerLegLength - 0.04f, 6, Palette.Shade(uniform, 0.85f), MeshBuilder.At(0, -LowerLegLength * 0.42f, 0));
                    b.AddBox(new Vector3(0, 0.0f, 0.075f), new Vector3(0.11f, 0.1f, 0.04f), Palette.Shade(gear, 0.8f)); // knee pad
                    b.AddBox(new Vector3(0, -LowerLegLength + 0.06f, 0.04f), new Vector3(0.12f, 0.12f, 0.26f), Palette.Boot);
                }));
        }
        BlobShadow(root.Transform, 0.5f, 0.5f).AddComponent<GroundShadow>();
        return root;
    }

    /// <summary>Uniform, gear and headwear colours of a faction.</summary>
    public static (Color Uniform, Color Gear, Color Head) FactionColors(Faction faction) => faction switch
    {
        Faction.Friendly => (Palette.FriendlyUniform, Palette.FriendlyGear, Palette.Shade(Palette.FriendlyUniform, 0.8f)),
        Faction.Enemy => (Palette.EnemyUniform, Palette.EnemyGear, new Color(0.13f, 0.13f, 0.12f)),
        _ => (Palette.ThirdUniform, Palette.ThirdGear, new Color(0.45f, 0.12f, 0.10f)),
    };

    /// <summary>Where the right hand holds the rifle's grip in the shouldered aim, in the torso's frame (metres).</summary>
    public static readonly Vector3 AimGripInTorso = new(0.12f, 0.33f, 0.2f);

    /// <summary>Where the left hand holds the handguard: ahead of the grip along the barrel's line.</summary>
    public static readonly Vector3 AimHandguardInTorso = AimGripInTorso + new Vector3(0f, 0.035f, 0.24f);

    /// <summary>The shoulder joints in the torso's frame.</summary>
    private static readonly Vector3 ShoulderRight = new(0.25f, 0.46f, 0f), ShoulderLeft = new(-0.25f, 0.46f, 0f);

    /// <summary>
    /// The local Euler angles of an arm's upper and lower parts that put its hand at a point of the torso's
    /// frame, the elbow bent toward <paramref name="pole"/> (a two-bone reach; a point out of reach gives
    /// the straight arm toward it). Angles are signed, so poses blend without wrapping round.
    /// </summary>
    public static (Vector3 Upper, Vector3 Lower) ArmReach(bool left, Vector3 hand, Vector3 pole)
    {
        var shoulder = left ? ShoulderLeft : ShoulderRight;
        const float a = UpperArmLength, b = LowerArmLength + 0.03f;
        var toHand = hand - shoulder;
        var d = Math.Clamp(toHand.Length(), 0.05f, (a + b) * 0.999f);
        var u = Vector3.Normalize(toHand);
        var side = pole - u * Vector3.Dot(pole, u);
        var v = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : Vector3.UnitY;
        var cosA = Math.Clamp((a * a + d * d - b * b) / (2f * a * d), -1f, 1f);
        var elbow = shoulder + a * (cosA * u + MathF.Sqrt(1f - cosA * cosA) * v);
        var upper = MathX.FromToRotation(-Vector3.UnitY, Vector3.Normalize(elbow - shoulder));
        var forearm = Vector3.Transform(Vector3.Normalize(shoulder + u * d - elbow), Quaternion.Inverse(upper));
        var lower = MathX.FromToRotation(-Vector3.UnitY, forearm);
        return (SignedEuler(MathX.ToEuler(upper)), SignedEuler(MathX.ToEuler(lower)));
    }

    /// <summary>The arms of the shouldered aim: right hand on the grip, left hand on the handguard, elbows down and out.</summary>
    public static (Vector3 UpperRight, Vector3 LowerRight, Vector3 UpperLeft, Vector3 LowerLeft) AimArms()
    {
        var (ur, lr) = ArmReach(false, AimGripInTorso, new Vector3(0.7f, -1f, -0.3f));
        var (ul, ll) = ArmReach(true, AimHandguardInTorso, new Vector3(-0.6f, -1f, 0f));
        return (ur, lr, ul, ll);
    }

    /// <summary>Euler angles brought into (-180, 180], the same rotation.</summary>
    public static Vector3 SignedEuler(Vector3 e) => new(SignedAngle(e.X), SignedAngle(e.Y), SignedAngle(e.Z));

    private static float SignedAngle(float deg) => deg > 180f ? deg - 360f : deg;

    /// <summary>Turns a soldier's limbs into a rifle-holding stance (both hands on the rifle), for posed scenery and previews.</summary>
    public static void PoseAiming(SceneObject soldier)
    {
        void Set(string path, Vector3 euler)
        {
            var t = soldier.Transform.Find(path);
            if (t != null) t.LocalEulerAngles = euler;
        }
        const string torso = SoldierParts.Hips + "/" + SoldierParts.Torso;
        var (ur, lr, ul, ll) = AimArms();
        Set(torso + "/" + SoldierParts.UpperArmRight, ur);
        Set(torso + "/" + SoldierParts.UpperArmRight + "/" + SoldierParts.LowerArmRight, lr);
        Set(torso + "/" + SoldierParts.UpperArmLeft, ul);
        Set(torso + "/" + SoldierParts.UpperArmLeft + "/" + SoldierParts.LowerArmLeft, ll);
        Set(SoldierParts.Hips + "/" + SoldierParts.UpperLegLeft, new Vector3(-10, 0, 0));
        Set(SoldierParts.Hips + "/" + SoldierParts.UpperLegRight, new Vector3(8, 0, 0));
        Set(SoldierParts.Hips + "/" + SoldierParts.UpperLegRight + "/" + SoldierParts.LowerLegRight, new Vector3(6, 0, 0));
    }

    /// <summary>Puts a weapon model in a soldier's right hand, pointing forward.</summary>
    public static void Arm(SceneObject soldier, SceneObject weapon)
    {
        var hand = soldier.Transform.Find(string.Join('/', SoldierParts.Hips, SoldierParts.Torso, SoldierParts.UpperArmRight,
            SoldierParts.LowerArmRight, SoldierParts.RightHand));
        if (hand == null) return;
        weapon.Transform.SetParent(hand, keepWorld: false);
        weapon.Transform.LocalPosition = Vector3.Zero;
        // Point the barrel along the soldier's forward whatever the arm's pose.
        weapon.Transform.Rotation = soldier.Transform.Rotation;
    }
}
