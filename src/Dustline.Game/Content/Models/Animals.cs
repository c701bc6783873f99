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
}

public static partial class Models
{
    /// <summary>A dog or wolf-like creature facing +Z on its feet; see <see cref="AnimalParts"/> for the children.</summary>
    public static SceneObject Dog(Color fur, string name = "Dog") =>
        Quadruped(name, $"Dog.{fur}", fur, Palette.Shade(fur, 0.7f), bodyLength: 0.85f, bodyHeight: 0.3f, legLength: 0.45f, antlers: false);

    /// <summary>A deer facing +Z on its feet, with antlers; see <see cref="AnimalParts"/> for the children.</summary>
    public static SceneObject Deer(string name = "Deer") =>
        Quadruped(name, "Deer", new Color(0.62f, 0.45f, 0.29f), new Color(0.88f, 0.82f, 0.72f), bodyLength: 1.2f, bodyHeight: 0.42f, legLength: 0.8f, antlers: true);

    private static SceneObject Quadruped(string name, string key, Color fur, Color belly, float bodyLength, float bodyHeight, float legLength, bool antlers)
    {
        var root = new SceneObject(name);
        var bodyY = legLength + bodyHeight * 0.4f;
        var body = Part(AnimalParts.Body, root.Transform, new Vector3(0, bodyY, 0), Cached(key + ".Body", b =>
        {
            b.AddCapsule(bodyHeight * 0.5f, bodyLength, 8, fur, MeshBuilder.At(Vector3.Zero, new Vector3(90, 0, 0)));
            b.AddBox(new Vector3(0, -bodyHeight * 0.3f, 0), new Vector3(bodyHeight * 0.6f, bodyHeight * 0.3f, bodyLength * 0.6f), belly);
            b.AddCylinder(bodyHeight * 0.28f, bodyHeight * 0.22f, bodyHeight * 0.9f, 8, fur,
                MeshBuilder.At(new Vector3(0, bodyHeight * 0.45f, bodyLength * 0.42f), new Vector3(30, 0, 0))); // neck
        }));
        var headLen = antlers ? 0.34f : 0.3f;
        Part(AnimalParts.Head, body.Transform, new Vector3(0, bodyHeight * 0.9f, bodyLength * 0.55f), Cached(key + ".Head", b =>
        {
            b.AddBox(new Vector3(0, 0, 0.02f), new Vector3(bodyHeight * 0.55f, bodyHeight * 0.5f, headLen * 0.6f), fur);
            b.AddBox(new Vector3(0, -bodyHeight * 0.08f, headLen * 0.45f), new Vector3(bodyHeight * 0.32f, bodyHeight * 0.28f, headLen * 0.55f), fur); // snout
            b.AddBox(new Vector3(0, -bodyHeight * 0.02f, headLen * 0.74f), new Vector3(bodyHeight * 0.14f, bodyHeight * 0.1f, 0.03f), Palette.GunDetail); // nose
            foreach (var s in new[] { -1f, 1f })
            {
                b.AddBox(new Vector3(s * bodyHeight * 0.2f, bodyHeight * 0.08f, headLen * 0.27f), new Vector3(0.03f, 0.03f, 0.02f), Palette.GunDetail); // eyes
                b.AddCone(bodyHeight * 0.1f, bodyHeight * 0.32f, 4, Palette.Shade(fur, 0.8f),
                    MeshBuilder.At(new Vector3(s * bodyHeight * 0.18f, bodyHeight * 0.35f, -0.02f), new Vector3(0, 0, -s * 15)));
                if (antlers)
                {
                    var baseP = new Vector3(s * 0.07f, bodyHeight * 0.3f, 0);
                    b.AddCylinder(0.018f, 0.012f, 0.42f, 5, Palette.PlasterPale, MeshBuilder.At(baseP + new Vector3(s * 0.08f, 0.2f, 0), new Vector3(-10, 0, -s * 25)));
                    b.AddCylinder(0.012f, 0.008f, 0.2f, 5, Palette.PlasterPale, MeshBuilder.At(baseP + new Vector3(s * 0.14f, 0.3f, 0.08f), new Vector3(-50, 0, -s * 10)));
                    b.AddCylinder(0.012f, 0.008f, 0.2f, 5, Palette.PlasterPale, MeshBuilder.At(baseP + new Vector3(s * 0.2f, 0.4f, -0.02f), new Vector3(-30, 0, -s * 50)));
                }
            }
        }));
        Part(AnimalParts.Tail, body.Transform, new Vector3(0, bodyHeight * 0.2f, -bodyLength * 0.5f), Cached(key + ".Tail", b =>
            b.AddCapsule(antlers ? 0.05f : 0.05f, antlers ? 0.16f : 0.42f, 6, antlers ? belly : fur,
                MeshBuilder.At(new Vector3(0, antlers ? 0.02f : -0.05f, antlers ? -0.06f : -0.18f), new Vector3(antlers ? -60 : -120, 0, 0)))));
        var leg = Cached(key + ".Leg", b =>
        {
            var w = bodyHeight * 0.22f;
            b.AddCapsule(w * 0.7f, legLength * 0.6f, 6, fur, MeshBuilder.At(0, -legLength * 0.25f, 0));
            b.AddCylinder(w * 0.4f, w * 0.35f, legLength * 0.55f, 6, fur, MeshBuilder.At(0, -legLength * 0.7f, 0));
            b.AddBox(new Vector3(0, -legLength + 0.03f, 0.02f), new Vector3(w * 0.9f, 0.06f, w * 1.3f), Palette.Shade(fur, 0.5f));
        });
        var legX = bodyHeight * 0.3f;
        var legZ = bodyLength * 0.42f;
        var legTop = -bodyHeight * 0.4f;
        Part(AnimalParts.LegFrontLeft, body.Transform, new Vector3(-legX, legTop, legZ), leg);
        Part(AnimalParts.LegFrontRight, body.Transform, new Vector3(legX, legTop, legZ), leg);
        Part(AnimalParts.LegBackLeft, body.Transform, new Vector3(-legX, legTop, -legZ), leg);
        Part(AnimalParts.LegBackRight, body.Transform, new Vector3(legX, legTop, -legZ), leg);
        BlobShadow(root.Transform, bodyHeight * 0.9f, bodyLength * 0.75f);
        return root;
    }
}
