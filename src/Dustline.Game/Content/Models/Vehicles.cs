/*
 * Builds the game's road vehicles: a motorbike, cars in several styles and a lorry. Each method
 * creates a root object at ground level, then hangs named children on it through Part: a body mesh
 * laid out in the root's own space, and wheels (and handlebars on the bike) modelled round their
 * own pivots so that they can turn separately. Meshes come from Cached by key, with paint colours
 * in the body keys, while wheels share one mesh per kind of vehicle. Cars and bikes take child
 * names from VehicleParts; the lorry makes up its own wheel names. All of them face +Z.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using static Dustline.Game.Content.Models.ModelKit;

namespace Dustline.Game.Content.Models;

/// <summary>Body styles of traffic cars.</summary>
public enum CarStyle
{
    /// <summary>
    /// Has no case of its own in Car's switches and takes their fallback sizes.
    /// </summary>
    Sedan,
    Hatchback,
    /// <summary>
    /// Shares the sedan's fallback sizes and adds a white box on the roof.
    /// </summary>
    Taxi,
    Van,
    Pickup,
}

/// <summary>Names of a vehicle's moving parts.</summary>
public static class VehicleParts
{
    /// <summary>
    /// The one part name used by all three kinds of vehicle.
    /// </summary>
    public const string Body = "Body";
    /// <summary>
    /// The handlebars and the two wheel names after them belong to the motorbike; the four corner
    /// names belong to cars.
    /// </summary>
    public const string Handlebars = "Handlebars";
    public const string FrontWheel = "FrontWheel";
    public const string RearWheel = "RearWheel";
    public const string WheelFrontLeft = "WheelFL";
    public const string WheelFrontRight = "WheelFR";
    public const string WheelRearLeft = "WheelRL";
    public const string WheelRearRight = "WheelRR";
}

public static partial class Models
{
    /// <summary>
    /// Sets both the wheel mesh's size and the axle height, so the tyres touch y = 0 whatever the
    /// value.
    /// </summary>
    public const float BikeWheelRadius = 0.32f;
    /// <summary>
    /// Also sets how high the car's body sits, so changing it raises or lowers everything above the
    /// wheels.
    /// </summary>
    public const float CarWheelRadius = 0.33f;

    /// <summary>
    /// A road motorbike about 2 m long facing +Z, standing on its wheels. Children: "Body", "Handlebars"
    /// (pivoting at the steering head), "FrontWheel" and "RearWheel" (pivoting at their axles; spin about local X).
    /// </summary>
    public static SceneObject Motorbike(Color bodyColor, string name = "Motorbike")
    {
        // The paint is built into the body's vertices, so each colour needs a mesh of its own.
        var key = $"Bike.{bodyColor}";
        var root = new SceneObject(name);
        // The part sits at the root's origin, so positions in this builder are measured from the
        // ground between the wheels. The fork, mudguard and fairing belong to this mesh and stay
        // still when the handlebars turn.
        Part(VehicleParts.Body, root.Transform, Vector3.Zero, Cached(key + ".Body", b =>
        {
            var r = BikeWheelRadius;
            b.AddBox(new Vector3(0.30f, 0.22f, 0.50f), bodyColor, MeshBuilder.At(new Vector3(0, 0.93f, 0.22f), new Vector3(-8, 0, 0))); // tank
            b.AddBox(new Vector3(0, 0.88f, -0.28f), new Vector3(0.26f, 0.09f, 0.56f), Palette.Boot); // seat
            b.AddBox(new Vector3(0.22f, 0.14f, 0.60f), bodyColor, MeshBuilder.At(new Vector3(0, 0.80f, -0.66f), new Vector3(-12, 0, 0))); // tail
            b.AddBox(new Vector3(0, 0.8f, -0.72f), new Vector3(0.12f, 0.05f, 0.03f), Palette.TailLight);
            b.AddBox(new Vector3(0, 0.55f, 0.05f), new Vector3(0.30f, 0.30f, 0.38f), Palette.Gunmetal); // engine
            b.AddBox(new Vector3(0, 0.45f, 0.12f), new Vector3(0.32f, 0.12f, 0.26f), Palette.Steel);
            b.AddBox(new Vector3(0.07f, 0.07f, 1.05f), Palette.Steel, MeshBuilder.At(new Vector3(0.1f, 0.62f, -0.1f), new Vector3(-62, 0, 0))); // frame rails
            b.AddBox(new Vector3(0.07f, 0.07f, 1.05f), Palette.Steel, MeshBuilder.At(new Vector3(-0.1f, 0.62f, -0.1f), new Vector3(-62, 0, 0)));
            b.AddCylinder(0.05f, 0.06f, 0.7f, 8, Palette.Chrome, MeshBuilder.At(new Vector3(0.2f, 0.42f, -0.42f), new Vector3(-80, 0, 0))); // exhaust
            // Height is taken from the wheel radius, which keeps the arm near the rear axle if the
            // wheel size changes.
            b.AddBox(new Vector3(0.06f, 0.06f, 0.62f), Palette.Steel, MeshBuilder.At(new Vector3(0.09f, r + 0.05f, -0.38f), new Vector3(-8, 0, 0))); // swing arm
            b.AddBox(new Vector3(0.06f, 0.06f, 0.62f), Palette.Steel, MeshBuilder.At(new Vector3(-0.09f, r + 0.05f, -0.38f), new Vector3(-8, 0, 0)));
            // front fork from the steering head to the front axle
            b.AddCylinder(0.03f, 0.03f, 0.78f, 6, Palette.Chrome, MeshBuilder.At(new Vector3(0.09f, 0.66f, 0.66f), new Vector3(-25, 0, 0)));
            b.AddCylinder(0.03f, 0.03f, 0.78f, 6, Palette.Chrome, MeshBuilder.At(new Vector3(-0.09f, 0.66f, 0.66f), new Vector3(-25, 0, 0)));
            b.AddBox(new Vector3(0.18f, 0.05f, 0.36f), bodyColor, MeshBuilder.At(new Vector3(0, r + 0.36f, 0.78f), new Vector3(-20, 0, 0))); // mudguard
            b.AddBox(new Vector3(0.34f, 0.36f, 0.2f), bodyColor, MeshBuilder.At(new Vector3(0, 1.04f, 0.64f), new Vector3(-25, 0, 0))); // fairing
            b.AddBox(new Vector3(0.28f, 0.16f, 0.02f), Palette.Glass, MeshBuilder.At(new Vector3(0, 1.24f, 0.62f), new Vector3(-35, 0, 0))); // screen
        }));
        // Positions in this builder are relative to the steering pivot: the headlamp at y -0.14, z
        // 0.19 ends up at y 0.94, z 0.69 on the bike.
        Part(VehicleParts.Handlebars, root.Transform, new Vector3(0, 1.08f, 0.5f), Cached(key + ".Bars", b =>
        {
            // Cylinders stand along Y, so a turn of 90 degrees about Z lays the bar across the
            // bike; the headlamp turns about X to point along Z instead.
            b.AddCylinder(0.018f, 0.018f, 0.66f, 6, Palette.GunDetail, MeshBuilder.At(Vector3.Zero, new Vector3(0, 0, 90)));
            b.AddCylinder(0.026f, 0.026f, 0.12f, 6, Palette.Boot, MeshBuilder.At(new Vector3(0.3f, 0, 0), new Vector3(0, 0, 90)));
            b.AddCylinder(0.026f, 0.026f, 0.12f, 6, Palette.Boot, MeshBuilder.At(new Vector3(-0.3f, 0, 0), new Vector3(0, 0, 90)));
            b.AddCylinder(0.075f, 0.07f, 0.08f, 10, Palette.HeadLight, MeshBuilder.At(new Vector3(0, -0.14f, 0.19f), new Vector3(90, 0, 0)));
            b.AddBox(new Vector3(0.22f, 0.12f, 0.02f), new Vector3(0.07f, 0.05f, 0.015f), Palette.Chrome); // mirrors
            b.AddBox(new Vector3(-0.22f, 0.12f, 0.02f), new Vector3(0.07f, 0.05f, 0.015f), Palette.Chrome);
        }));
        // Built round the origin so that spinning the part turns it about its axle. The key has no
        // colour, so bikes of every paint share it.
        var wheel = Cached("Bike.Wheel", b => AddWheel(b, Vector3.Zero, BikeWheelRadius, 0.13f, Palette.Steel));
        // The front wheel is a child of the root, not of the handlebars, so steering has to turn
        // both.
        Part(VehicleParts.FrontWheel, root.Transform, new Vector3(0, BikeWheelRadius, 0.82f), wheel);
        Part(VehicleParts.RearWheel, root.Transform, new Vector3(0, BikeWheelRadius, -0.70f), wheel);
        BlobShadow(root.Transform, 0.45f, 1.2f);
        return root;
    }

    /// <summary>
    /// A car facing +Z on its wheels, about 4.3 m long (the van and pickup a little bigger). Children "Body"
    /// and "WheelFL", "WheelFR", "WheelRL", "WheelRR" (pivoting at their axles).
    /// </summary>
    public static SceneObject Car(CarStyle style, Color color, string? name = null)
    {
        // Without a name the object is called after its style, such as "Van".
        var root = new SceneObject(name ?? style.ToString());
        // Overall length, width and distance between axles in metres. Sedan and Taxi use the last
        // row, and so would a new style until it gets a row here.
        var (length, width, wheelBase) = style switch
        {
            CarStyle.Hatchback => (3.8f, 1.70f, 2.45f),
            CarStyle.Van => (4.8f, 1.90f, 3.0f),
            CarStyle.Pickup => (5.0f, 1.85f, 3.1f),
            _ => (4.4f, 1.78f, 2.7f),
        };
        // The sizes captured by the builder depend on the style alone, so style and colour are
        // enough to identify the mesh.
        Part(VehicleParts.Body, root.Transform, Vector3.Zero, Cached($"Car.{style}.{color}", b =>
        {
            var r = CarWheelRadius;
            var lowerH = 0.62f;
            // Underside of the lower body, a little over half a wheel radius up: 0.33 * 0.55 is
            // about 0.18, which puts the top of the lower body at about 0.80. Everything above is
            // stacked from these two values.
            var y0 = r * 0.55f;
            b.AddBox(new Vector3(0, y0 + lowerH * 0.5f, 0), new Vector3(width, lowerH, length), color);
            // Bumpers stick out 0.09 beyond each end, so a 4.4 m sedan measures 4.58 m overall.
            b.AddBox(new Vector3(0, y0 + 0.12f, length * 0.5f + 0.03f), new Vector3(width * 0.96f, 0.2f, 0.12f), Palette.Concrete); // bumpers
            b.AddBox(new Vector3(0, y0 + 0.12f, -length * 0.5f - 0.03f), new Vector3(width * 0.96f, 0.2f, 0.12f), Palette.Concrete);
            b.AddBox(new Vector3(0, y0 - 0.02f, 0), new Vector3(width * 0.9f, 0.12f, length * 0.8f), Palette.Tyre); // underside
            foreach (var s in new[] { -1f, 1f })
            {
                // Lamps are 0.02 deep and centred 0.005 outside the body's end, so 0.015 shows and
                // the faces do not coincide and flicker.
                b.AddBox(new Vector3(s * width * 0.34f, y0 + lowerH - 0.18f, length * 0.5f + 0.005f), new Vector3(width * 0.22f, 0.12f, 0.02f), Palette.HeadLight);
                b.AddBox(new Vector3(s * width * 0.36f, y0 + lowerH - 0.16f, -length * 0.5f - 0.005f), new Vector3(width * 0.18f, 0.12f, 0.02f), Palette.TailLight);
            }
            b.AddBox(new Vector3(0, y0 + lowerH - 0.3f, length * 0.5f + 0.01f), new Vector3(width * 0.38f, 0.14f, 0.02f), Palette.GunDetail); // grille
            var cabinH = style == CarStyle.Van ? 0.95f : 0.56f;
            // Cabin length and centre as shares of the car's length. The pickup's moves forward to
            // make room for the bed: at 5 m long it runs from z = -0.5 to 1.1.
            var (cabinLen, cabinZ) = style switch
            {
                CarStyle.Hatchback => (length * 0.58f, -length * 0.10f),
                CarStyle.Van => (length * 0.86f, -length * 0.05f),
                CarStyle.Pickup => (length * 0.32f, length * 0.06f),
                _ => (length * 0.50f, -length * 0.05f),
            };
            // Half the cabin's height above the lower body, so the cabin rests on it without a
            // gap.
            var cy = y0 + lowerH + cabinH * 0.5f;
            b.AddBox(new Vector3(0, cy, cabinZ), new Vector3(width * 0.86f, cabinH, cabinLen), color);
            // windows: slightly proud dark panels on every side of the cabin
            b.AddBox(new Vector3(0, cy + 0.02f, cabinZ), new Vector3(width * 0.875f, cabinH * 0.62f, cabinLen * 0.86f), Palette.Glass);
            // This box is narrower than the cabin but 0.01 longer at each end, so it shows only as
            // windscreen and rear window; the one before is wider but shorter and shows only at
            // the sides.
            b.AddBox(new Vector3(0, cy + 0.02f, cabinZ), new Vector3(width * 0.78f, cabinH * 0.62f, cabinLen + 0.02f), Palette.Glass);
            b.AddBox(new Vector3(0, y0 + lowerH + cabinH + 0.015f, cabinZ), new Vector3(width * 0.8f, 0.03f, cabinLen * 0.9f), Palette.Shade(color, 0.9f)); // roof
            if (style == CarStyle.Pickup)
            {
                // Bed walls run from z = -2.4 to -0.3 on the 5 m body, so their front ends reach
                // into the cabin's rear and leave no gap.
                var bedZ = -length * 0.27f;
                var bedL = length * 0.42f;
                b.AddBox(new Vector3(width * 0.47f, y0 + lowerH + 0.15f, bedZ), new Vector3(0.06f, 0.3f, bedL), color);
                b.AddBox(new Vector3(-width * 0.47f, y0 + lowerH + 0.15f, bedZ), new Vector3(0.06f, 0.3f, bedL), color);
                b.AddBox(new Vector3(0, y0 + lowerH + 0.15f, bedZ - bedL * 0.5f), new Vector3(width, 0.3f, 0.06f), color);
            }
            // The sign's base is 0.025 above the cabin, just inside the 0.03 thick roof panel, so
            // it does not float.
            if (style == CarStyle.Taxi)
                b.AddBox(new Vector3(0, y0 + lowerH + cabinH + 0.09f, cabinZ), new Vector3(0.5f, 0.13f, 0.2f), Palette.TrafficWhite);
        }));
        // Wheels are separate children placed from the same width and wheelbase, so they fit each
        // style.
        AddCarWheels(root, width, wheelBase, CarWheelRadius);
        BlobShadow(root.Transform, width * 0.62f, length * 0.58f);
        return root;
    }

    /// <summary>A lorry facing +Z: a cab and a cargo box, three axles. Children "Body" and one object per wheel.</summary>
    public static SceneObject Truck(Color cabColor, Color cargoColor, string name = "Truck")
    {
        var root = new SceneObject(name);
        // Fixed sizes: the lorry has a single shape, so only its two colours go into the body's
        // key.
        const float width = 2.4f;
        const float r = 0.5f;
        Part(VehicleParts.Body, root.Transform, Vector3.Zero, Cached($"Truck.{cabColor}.{cargoColor}", b =>
        {
            b.AddBox(new Vector3(0, r + 0.1f, 0), new Vector3(width * 0.8f, 0.3f, 9.2f), Palette.GunDetail); // chassis
            b.AddBox(new Vector3(0, 1.75f, 3.6f), new Vector3(width, 2.1f, 1.9f), cabColor); // cab
            b.AddBox(new Vector3(0, 2.05f, 4.56f), new Vector3(width * 0.86f, 0.8f, 0.04f), Palette.Glass); // windscreen
            // One box passing right through the cab and 0.01 wider on each side, which gives both
            // side windows at once.
            b.AddBox(new Vector3(0, 2.05f, 3.6f), new Vector3(width + 0.02f, 0.7f, 1.2f), Palette.Glass); // side windows
            b.AddBox(new Vector3(0, 0.95f, 4.6f), new Vector3(width * 0.5f, 0.5f, 0.05f), Palette.Chrome); // grille
            foreach (var s in new[] { -1f, 1f })
            {
                b.AddBox(new Vector3(s * 0.95f, 0.9f, 4.58f), new Vector3(0.3f, 0.2f, 0.05f), Palette.HeadLight);
                b.AddBox(new Vector3(s * 1.0f, 1.2f, -4.62f), new Vector3(0.2f, 0.25f, 0.05f), Palette.TailLight);
            }
            // Spans z = -4.6 to 2.4, leaving 0.25 between it and the back of the cab at 2.65.
            b.AddBox(new Vector3(0, 2.2f, -1.1f), new Vector3(width + 0.05f, 2.8f, 7.0f), cargoColor); // cargo box
            b.AddBox(new Vector3(0, 3.62f, -1.1f), new Vector3(width + 0.1f, 0.06f, 7.05f), Palette.Shade(cargoColor, 0.8f));
            b.AddBox(new Vector3(0, 0.6f, 4.65f), new Vector3(width, 0.3f, 0.2f), Palette.Concrete); // bumper
        }));
        var wheel = Cached("Truck.Wheel", b => AddWheel(b, Vector3.Zero, r, 0.45f, Palette.Steel));
        // The rear pair are 1.4 apart, which leaves 0.4 between tyres 1.0 across.
        var axles = new[] { ("Front", 3.3f), ("Middle", -2.4f), ("Rear", -3.8f) };
        foreach (var (axle, z) in axles)
        {
            // Gives names such as "WheelFrontL", which differ from the "WheelFL" of cars, so code
            // that looks wheels up by name must treat the two separately.
            Part($"Wheel{axle}L", root.Transform, new Vector3(-width * 0.42f, r, z), wheel);
            Part($"Wheel{axle}R", root.Transform, new Vector3(width * 0.42f, r, z), wheel);
        }
        BlobShadow(root.Transform, width * 0.62f, 5.4f);
        return root;
    }

    /// <summary>
    /// Adds four wheels to a car's root, at half the wheelbase ahead of and behind its middle, with
    /// their axles one radius above the ground.
    /// </summary>
    private static void AddCarWheels(SceneObject root, float width, float wheelBase, float r)
    {
        // The key does not include the radius, so all callers must pass the same one; Car passes
        // CarWheelRadius.
        var wheel = Cached("Car.Wheel", b => AddWheel(b, Vector3.Zero, r, 0.22f, Palette.Chrome));
        // Wheels are 0.22 wide, so an inset of 0.13 leaves the outer face 0.02 inside the body's
        // side: a 1.78 m wide car has its wheel centres at 0.76.
        var x = width * 0.5f - 0.13f;
        var z = wheelBase * 0.5f;
        Part(VehicleParts.WheelFrontLeft, root.Transform, new Vector3(-x, r, z), wheel);
        Part(VehicleParts.WheelFrontRight, root.Transform, new Vector3(x, r, z), wheel);
        Part(VehicleParts.WheelRearLeft, root.Transform, new Vector3(-x, r, -z), wheel);
        Part(VehicleParts.WheelRearRight, root.Transform, new Vector3(x, r, -z), wheel);
    }
}
