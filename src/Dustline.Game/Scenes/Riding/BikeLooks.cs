/*
 * Builds a garage bike's model and adds one mesh of style parts to it. Model makes the motorbike
 * in the body colour, then Kit picks the mesh for the bike's style and Model hangs it under the
 * body. RideRig.BuildBike scales the result from metres to ride units and switches the body off
 * outside the chase view, which takes the kit with it.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Models;
using Dustline.Game.Riding;
using static Dustline.Game.Content.Models.ModelKit;

namespace Dustline.Game.Scenes.Riding;

/// <summary>
/// The look of a garage bike: the motorbike model in its paint, with its style's extra parts on the body (so
/// they hide with the body in the rider's view). Built in metres, facing +z.
/// </summary>
public static class BikeLooks
{
    public const string KitPart = "Kit";

    public static SceneObject Model(RideBike bikeKind, string name)
    {
        var model = Models.Motorbike(bikeKind.Body, name);
        // The body must exist under this name: the kit is parented to it, and its box positions
        // are measured from the body's origin.
        var body = model.Transform.Find(VehicleParts.Body)!;
        var kit = Kit(bikeKind);
        if (kit != null) Part(KitPart, body, Vector3.Zero, kit);
        return model;
    }

    /// <summary>
    /// Each key carries style, paint and trim because the builders capture those colours. A new
    /// input to a builder belongs in its key too, or differing bikes would share a name.
    /// </summary>
    private static Mesh? Kit(RideBike bikeKind)
    {
        var trim = bikeKind.Trim;
        var paint = bikeKind.Body;
        // Any style without its own arm gets the Scout kit.
        return bikeKind.Style switch
        {
            BikeStyle.Tourer => Cached($"BikeKit.Tourer.{paint}.{trim}", b =>
            {
                foreach (var side in new[] { -1f, 1f })
                    b.AddBox(new Vector3(side * 0.27f, 0.68f, -0.52f), new Vector3(0.2f, 0.34f, 0.5f), trim); // panniers
                b.AddBox(new Vector3(0f, 1.05f, -0.82f), new Vector3(0.4f, 0.26f, 0.34f), trim); // top case
                // The case's front face is at -0.82 + 0.17 = -0.65, so this strip starts there and
                // stands 0.02 forward of it.
                b.AddBox(new Vector3(0f, 1.05f, -0.64f), new Vector3(0.42f, 0.03f, 0.02f), Palette.Chrome);
                // This overload takes size, colour, then placement; the untilted boxes pass
                // centre, size, colour.
                b.AddBox(new Vector3(0.36f, 0.34f, 0.02f), Palette.Glass, MeshBuilder.At(new Vector3(0, 1.38f, 0.6f), new Vector3(-22, 0, 0))); // tall screen
                foreach (var side in new[] { -1f, 1f })
                    b.AddBox(new Vector3(side * 0.2f, 0.5f, 0.42f), new Vector3(0.05f, 0.05f, 0.05f), Palette.TrafficOrange); // crash-bar lights
            }),
            BikeStyle.Dart => Cached($"BikeKit.Dart.{paint}.{trim}", b =>
            {
                b.AddBox(new Vector3(0.08f, 0.005f, 0.5f), trim, MeshBuilder.At(new Vector3(0, 1.045f, 0.22f), new Vector3(-8, 0, 0))); // stripe
                b.AddBox(new Vector3(0.06f, 0.005f, 0.6f), trim, MeshBuilder.At(new Vector3(0, 0.875f, -0.66f), new Vector3(-12, 0, 0)));
                foreach (var side in new[] { -1f, 1f })
                    b.AddBox(new Vector3(side * 0.13f, 0.74f, -0.62f), new Vector3(0.015f, 0.16f, 0.24f), Palette.LaneWhite); // number boards
                // The outer face lies at 0.1425 against the board's 0.1375, so the trim shows in
                // front of the white.
                foreach (var side in new[] { -1f, 1f })
                    b.AddBox(new Vector3(side * 0.135f, 0.74f, -0.62f), new Vector3(0.015f, 0.1f, 0.06f), trim);
                b.AddBox(new Vector3(0.36f, 0.05f, 0.05f), trim, MeshBuilder.At(new Vector3(0, 1.02f, 0.52f), Vector3.Zero)); // fork brace
            }),
            BikeStyle.Thunder => Cached($"BikeKit.Thunder.{paint}.{trim}", b =>
            {
                foreach (var side in new[] { -1f, 1f })
                    b.AddBox(new Vector3(0.03f, 0.36f, 0.62f), paint, MeshBuilder.At(new Vector3(side * 0.19f, 0.66f, 0.18f), new Vector3(-10, 0, side * 4))); // side fairings
                // Shares the fairing's tilt, with the roll's sign following the side, so the strip
                // lies along the panel and both sides mirror.
                foreach (var side in new[] { -1f, 1f })
                    b.AddBox(new Vector3(0.005f, 0.08f, 0.5f), trim, MeshBuilder.At(new Vector3(side * 0.207f, 0.7f, 0.18f), new Vector3(-10, 0, side * 4))); // flashes
                b.AddBox(new Vector3(0f, 0.36f, 0.12f), new Vector3(0.34f, 0.1f, 0.6f), paint); // belly pan
                b.AddBox(new Vector3(0.3f, 0.03f, 0.14f), trim, MeshBuilder.At(new Vector3(0, 1.0f, -0.98f), new Vector3(10, 0, 0))); // tail wing
                // The posts reach y = 1.01, inside the wing's thickness, so no gap shows.
                foreach (var side in new[] { -1f, 1f })
                    b.AddBox(new Vector3(side * 0.13f, 0.96f, -0.94f), new Vector3(0.02f, 0.1f, 0.06f), trim);
                // The cylinder's axis is upright by default; -80 degrees lays it almost flat along
                // the bike.
                b.AddCylinder(0.05f, 0.06f, 0.66f, 8, Palette.Chrome, MeshBuilder.At(new Vector3(-0.2f, 0.42f, -0.42f), new Vector3(-80, 0, 0))); // twin pipe
            }),
            _ => Cached($"BikeKit.Scout.{paint}.{trim}", b =>
            {
                // Hidden in the rider's view, where the cockpit mesh draws its own tank stripe.
                b.AddBox(new Vector3(0.05f, 0.005f, 0.42f), trim, MeshBuilder.At(new Vector3(0, 1.045f, 0.22f), new Vector3(-8, 0, 0))); // tank stripe
                b.AddBox(new Vector3(0f, 0.36f, 0.2f), new Vector3(0.3f, 0.03f, 0.34f), trim); // skid plate
            }),
        };
    }
}
