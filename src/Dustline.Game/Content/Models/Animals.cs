using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using static Dustline.Game.Content.Models.ModelKit;

namespace Dustline.Game.Content.Models;

/// <summary>Names of an animal's parts; legs and tail pivot where they join the body.</summary>
public static class AnimalParts
{
    public const string Body = "Body";
    public const string Head = "Head";
    public const string Tail = "Tail";
    public const string LegFrontLeft = "LegFL";
    public const string LegFrontRight = "LegFR";
    public const string LegBackLeft = "LegBL";
    public const string LegBackRight = "LegBR";

    public static readonly IReadOnlyList<string> Legs = [LegFrontLeft, LegFrontRight, LegBackLeft, LegBackRight];

    /// <summary>A bird's wings, children of its body, pivoting at the shoulder.</summary>
    public const string WingLeft = "WingL";
    public const string WingRight = "WingR";
}

/// <summary>
/// What sets one four-legged animal apart from another: sizes (metres), colours and the extra pieces of its
/// head and body. <c>Key</c> names the shared meshes (every copy of one look shares them and is drawn
/// instanced); <c>HeadExtra</c> adds pieces to the head mesh given the body height, <c>BodyExtra</c> to the
/// body mesh given its height and length.
/// </summary>
public sealed record QuadrupedLook(
    string Key, Color Fur, Color Belly, float BodyLength, float BodyHeight, float LegLength,
    float BodyWidth = 1f, float HeadLength = 0.3f, float EarScale = 1f, float TailLength = 0.42f, float TailAngle = -120f, Color? TailColor = null,
    Action<MeshBuilder, float>? HeadExtra = null, Action<MeshBuilder, float, float>? BodyExtra = null);

public static partial class Models
{
    /// <summary>A dog or wolf-like creature facing +Z on its feet; see <see cref="AnimalParts"/> for the children.</summary>
    public static SceneObject Dog(Color fur, string name = "Dog") =>
        Quadruped(name, new QuadrupedLook($"Dog.{fur}", fur, Palette.Shade(fur, 0.7f), BodyLength: 0.85f, BodyHeight: 0.3f, LegLength: 0.45f));

    /// <summary>A deer facing +Z on its feet, with antlers; see <see cref="AnimalParts"/> for the children.</summary>
    public static SceneObject Deer(string name = "Deer") =>
        Quadruped(name, new QuadrupedLook("Deer", new Color(0.62f, 0.45f, 0.29f), new Color(0.88f, 0.82f, 0.72f), BodyLength: 1.2f, BodyHeight: 0.42f, LegLength: 0.8f, HeadLength: 0.34f,
            TailLength: 0.16f, TailAngle: -60f, TailColor: new Color(0.88f, 0.82f, 0.72f), HeadExtra: Antlers));

    private static void Antlers(MeshBuilder b, float bodyHeight)
    {
        foreach (var s in new[] { -1f, 1f })
        {
            var baseP = new Vector3(s * 0.07f, bodyHeight * 0.3f, 0);
            b.AddCylinder(0.018f, 0.012f, 0.42f, 5, Palette.PlasterPale, MeshBuilder.At(baseP + new Vector3(s * 0.08f, 0.2f, 0), new Vector3(-10, 0, -s * 25)));
            b.AddCylinder(0.012f, 0.008f, 0.2f, 5, Palette.PlasterPale, MeshBuilder.At(baseP + new Vector3(s * 0.14f, 0.3f, 0.08f), new Vector3(-50, 0, -s * 10)));
            b.AddCylinder(0.012f, 0.008f, 0.2f, 5, Palette.PlasterPale, MeshBuilder.At(baseP + new Vector3(s * 0.2f, 0.4f, -0.02f), new Vector3(-30, 0, -s * 50)));
        }
    }

    /// <summary>The lion's colours.</summary>
    public static readonly Color LionFur = new(0.78f, 0.58f, 0.30f), LionMane = new(0.42f, 0.25f, 0.12f);

    /// <summary>A lion about 1.1 m at the shoulder, with a dark mane round its head and neck.</summary>
    public static SceneObject Lion(bool mane = true, string name = "Lion") =>
        Quadruped(name, new QuadrupedLook(mane ? "Lion" : "Lioness", mane ? LionFur : Palette.Shade(LionFur, 1.06f), new Color(0.90f, 0.78f, 0.58f),
            BodyLength: 1.45f, BodyHeight: 0.5f, LegLength: 0.62f, BodyWidth: 1.1f, EarScale: 0.6f, TailLength: 0.8f, TailAngle: 40f,
            HeadExtra: mane ? static (b, h) =>
            {
                // Round the back of the head and the neck, leaving the face and muzzle out in front.
                b.AddSphere(h * 0.62f, 5, 8, LionMane, MeshBuilder.At(new Vector3(0, 0.02f, -0.13f), default, new Vector3(1.15f, 1.1f, 0.65f)));
            } : null));

    /// <summary>A badger: low and broad, grey with a black and white striped face.</summary>
    public static SceneObject Badger(string name = "Badger") =>
        Quadruped(name, new QuadrupedLook("Badger", new Color(0.46f, 0.45f, 0.43f), new Color(0.16f, 0.15f, 0.14f),
            BodyLength: 0.7f, BodyHeight: 0.3f, LegLength: 0.16f, BodyWidth: 1.45f, EarScale: 0.5f, TailLength: 0.12f, TailAngle: -150f,
            HeadExtra: static (b, h) =>
            {
                b.AddBox(new Vector3(0, h * 0.26f, 0.08f), new Vector3(h * 0.16f, 0.02f, 0.3f), new Color(0.95f, 0.95f, 0.93f));
                foreach (var s in new[] { -1f, 1f })
                    b.AddBox(new Vector3(s * h * 0.2f, h * 0.25f, 0.06f), new Vector3(h * 0.12f, 0.02f, 0.28f), Palette.GunDetail);
            }));

    /// <summary>A rabbit: small and quick, with long ears and a white tail.</summary>
    public static SceneObject Rabbit(string name = "Rabbit") =>
        Quadruped(name, new QuadrupedLook("Rabbit", new Color(0.60f, 0.50f, 0.40f), new Color(0.88f, 0.84f, 0.78f),
            BodyLength: 0.34f, BodyHeight: 0.24f, LegLength: 0.14f, BodyWidth: 1.1f, EarScale: 3.2f, TailLength: 0.05f, TailAngle: -90f,
            TailColor: Color.White));

    private static SceneObject Quadruped(string name, QuadrupedLook look)
    {
        var (key, fur, belly, bodyLength, bodyHeight, legLength) = (look.Key, look.Fur, look.Belly, look.BodyLength, look.BodyHeight, look.LegLength);
        var root = new SceneObject(name);
        var bodyY = legLength + bodyHeight * 0.4f;
        var body = Part(AnimalParts.Body, root.Transform, new Vector3(0, bodyY, 0), Cached(key + ".Body", b =>
        {
            b.AddCapsule(bodyHeight * 0.5f, bodyLength, 8, fur, MeshBuilder.At(Vector3.Zero, new Vector3(90, 0, 0), new Vector3(look.BodyWidth, 1f, 1f)));
            b.AddBox(new Vector3(0, -bodyHeight * 0.3f, 0), new Vector3(bodyHeight * 0.6f, bodyHeight * 0.3f, bodyLength * 0.6f), belly);
            b.AddCylinder(bodyHeight * 0.28f, bodyHeight * 0.22f, bodyHeight * 0.9f, 8, fur,
                MeshBuilder.At(new Vector3(0, bodyHeight * 0.45f, bodyLength * 0.42f), new Vector3(30, 0, 0))); // neck
            look.BodyExtra?.Invoke(b, bodyHeight, bodyLength);
        }));
        var headLen = look.HeadLength;
        Part(AnimalParts.Head, body.Transform, new Vector3(0, bodyHeight * 0.9f, bodyLength * 0.55f), Cached(key + ".Head", b =>
        {
            b.AddBox(new Vector3(0, 0, 0.02f), new Vector3(bodyHeight * 0.55f, bodyHeight * 0.5f, headLen * 0.6f), fur);
            b.AddBox(new Vector3(0, -bodyHeight * 0.08f, headLen * 0.45f), new Vector3(bodyHeight * 0.32f, bodyHeight * 0.28f, headLen * 0.55f), fur); // snout
            b.AddBox(new Vector3(0, -bodyHeight * 0.02f, headLen * 0.74f), new Vector3(bodyHeight * 0.14f, bodyHeight * 0.1f, 0.03f), Palette.GunDetail); // nose
            foreach (var s in new[] { -1f, 1f })
            {
                b.AddBox(new Vector3(s * bodyHeight * 0.2f, bodyHeight * 0.08f, headLen * 0.27f), new Vector3(0.03f, 0.03f, 0.02f), Palette.GunDetail); // eyes
                b.AddCone(bodyHeight * 0.1f, bodyHeight * 0.32f * look.EarScale, 4, Palette.Shade(fur, 0.8f),
                    MeshBuilder.At(new Vector3(s * bodyHeight * 0.18f, bodyHeight * 0.35f, -0.02f), new Vector3(look.EarScale > 1.5f ? -20 : 0, 0, -s * 15)));
            }
            look.HeadExtra?.Invoke(b, bodyHeight);
        }));
        var tailLen = look.TailLength;
        Part(AnimalParts.Tail, body.Transform, new Vector3(0, bodyHeight * 0.2f, -bodyLength * 0.5f), Cached(key + ".Tail", b =>
            b.AddCapsule(MathF.Min(0.05f, bodyHeight * 0.2f), tailLen, 6, look.TailColor ?? fur,
                MeshBuilder.At(new Vector3(0, -tailLen * 0.12f, -tailLen * 0.43f), new Vector3(look.TailAngle, 0, 0)))));
        var leg = Cached(key + ".Leg", b =>
        {
            var w = bodyHeight * 0.22f;
            b.AddCapsule(w * 0.7f, legLength * 0.6f, 6, fur, MeshBuilder.At(0, -legLength * 0.25f, 0));
            b.AddCylinder(w * 0.4f, w * 0.35f, legLength * 0.55f, 6, fur, MeshBuilder.At(0, -legLength * 0.7f, 0));
            b.AddBox(new Vector3(0, -legLength + 0.03f, 0.02f), new Vector3(w * 0.9f, 0.06f, w * 1.3f), Palette.Shade(fur, 0.5f));
        });
        var legX = bodyHeight * 0.3f * look.BodyWidth;
        var legZ = bodyLength * 0.42f;
        var legTop = -bodyHeight * 0.4f;
        Part(AnimalParts.LegFrontLeft, body.Transform, new Vector3(-legX, legTop, legZ), leg);
        Part(AnimalParts.LegFrontRight, body.Transform, new Vector3(legX, legTop, legZ), leg);
        Part(AnimalParts.LegBackLeft, body.Transform, new Vector3(-legX, legTop, -legZ), leg);
        Part(AnimalParts.LegBackRight, body.Transform, new Vector3(legX, legTop, -legZ), leg);
        BlobShadow(root.Transform, bodyHeight * 0.9f * look.BodyWidth, bodyLength * 0.75f);
        return root;
    }

    /// <summary>The owl's feathers.</summary>
    public static readonly Color OwlBrown = new(0.50f, 0.38f, 0.26f), OwlFace = new(0.86f, 0.78f, 0.62f);

    /// <summary>
    /// An owl with its wings spread, its origin at the middle of its body, facing +Z: the body carries
    /// the head and the two wings (<see cref="AnimalParts.WingLeft"/>, <see cref="AnimalParts.WingRight"/>),
    /// which pivot at the shoulder. About 1.1 m from wing tip to wing tip.
    /// </summary>
    public static SceneObject Owl(string name = "Owl")
    {
        var root = new SceneObject(name);
        var body = Part(AnimalParts.Body, root.Transform, Vector3.Zero, Cached("Owl.Body", b =>
        {
            b.AddSphere(0.16f, 5, 8, OwlBrown, MeshBuilder.At(Vector3.Zero, new Vector3(0, 0, 0), new Vector3(1f, 0.9f, 1.35f)));
            b.AddBox(new Vector3(0, -0.06f, 0.04f), new Vector3(0.18f, 0.1f, 0.2f), OwlFace); // breast
            b.AddBox(new Vector3(0, 0.01f, -0.27f), new Vector3(0.2f, 0.03f, 0.16f), Palette.Shade(OwlBrown, 0.8f)); // tail
            foreach (var s in new[] { -1f, 1f })
                b.AddBox(new Vector3(s * 0.05f, -0.15f, 0.05f), new Vector3(0.03f, 0.06f, 0.05f), Palette.Boot); // talons
        }));
        Part(AnimalParts.Head, body.Transform, new Vector3(0, 0.1f, 0.17f), Cached("Owl.Head", b =>
        {
            b.AddSphere(0.11f, 5, 8, OwlBrown, Matrix4x4.Identity);
            b.AddBox(new Vector3(0, 0, 0.08f), new Vector3(0.17f, 0.13f, 0.04f), OwlFace); // face disc
            foreach (var s in new[] { -1f, 1f })
            {
                b.AddBox(new Vector3(s * 0.045f, 0.02f, 0.105f), new Vector3(0.04f, 0.04f, 0.01f), new Color(1f, 0.72f, 0.1f)); // eyes
                b.AddCone(0.025f, 0.07f, 4, Palette.Shade(OwlBrown, 0.7f), MeshBuilder.At(new Vector3(s * 0.06f, 0.1f, 0), new Vector3(0, 0, -s * 20)));
            }
            b.AddCone(0.015f, 0.04f, 4, Palette.Boot, MeshBuilder.At(new Vector3(0, -0.02f, 0.11f), new Vector3(100, 0, 0))); // beak
        }));
        var wing = Cached("Owl.Wing", b =>
        {
            // Built to the right (+X) from the shoulder; the left wing is the same mesh turned about the body's axis.
            b.AddBox(new Vector3(0.24f, 0, -0.02f), new Vector3(0.46f, 0.025f, 0.22f), OwlBrown);
            b.AddBox(new Vector3(0.36f, -0.005f, -0.1f), new Vector3(0.26f, 0.02f, 0.12f), Palette.Shade(OwlBrown, 0.75f));
        });
        Part(AnimalParts.WingRight, body.Transform, new Vector3(0.1f, 0.04f, 0.02f), wing);
        var left = Part(AnimalParts.WingLeft, body.Transform, new Vector3(-0.1f, 0.04f, 0.02f), wing);
        left.Transform.LocalRotation = MathX.Euler(0f, 0f, 180f) * MathX.Euler(180f, 0f, 0f);
        return root;
    }
}
