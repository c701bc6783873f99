using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Combat;
using Dustline.Game.Content.Models;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Riding;
using static Dustline.Game.Content.Models.ModelKit;

namespace Dustline.Game.Scenes.Riding;

/// <summary>The player's bike with its rider's view, and the traffic vehicle templates, in ride units.</summary>
public static class RideRig
{
    private const float S = RideWorld.UnitsPerMetre;

    /// <summary>The rear axle's distance behind the bike's origin (metres, the model's).</summary>
    private const float RearAxle = 0.70f;

    public sealed class Bike
    {
        public required SceneObject Root;
        public required BikeController Controller;
        public required Camera View;
        public required Camera Chase;
        /// <summary>What only the chase view shows: the bike's body, the rider and the helmet.</summary>
        public required SceneObject[] Outside;

        /// <summary>What only the rider's view shows: the tank and dashboard seen from the saddle.</summary>
        public required SceneObject Cockpit;
    }

    /// <summary>The bike of the garage's <paramref name="bikeKind"/>: its look, and its push, mass, drag and lean on the controller and the body.</summary>
    public static Bike BuildBike(RideBike bikeKind)
    {
        var color = bikeKind.Body;
        var root = new SceneObject("Player") { Tag = RideTags.Player, Layer = RideWorld.BikeLayer };
        var bc = new BikeController { moveSpeed = bikeKind.MoveSpeed, leanValue = bikeKind.Lean };
        root.Transform.Position = new Vector3(RoadSegments.LaneX(1), bc.distanceFromRoad, 40f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = bikeKind.Mass;
        rb.Drag = bikeKind.Drag;
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.8f * S, 1.3f * S, 2.1f * S);
        box.Center = new Vector3(0f, 0.65f * S - bc.distanceFromRoad, 0.06f * S);

        var pivot = new SceneObject(nameof(Wheelie), root.Transform);
        pivot.Transform.LocalPosition = new Vector3(0f, -bc.distanceFromRoad, -RearAxle * S);
        var wheelieAnim = pivot.AddComponent<Animator>();
        wheelieAnim.Controller = new AnimatorController("Bike").AddParameter(Wheelie.WheelieParameter, AnimatorParameterType.Bool);
        var wheelie = pivot.AddComponent<Wheelie>();
        pivot.AddComponent<WheeliePose>();

        var model = BikeLooks.Model(bikeKind, "Bike model");
        model.Transform.SetParent(pivot.Transform, keepWorld: false);
        model.Transform.LocalPosition = new Vector3(0f, 0f, RearAxle * S);
        model.Transform.LocalScale = new Vector3(S);
        var riderBody = AddRider(model, bc);
        var body = model.Transform.Find(VehicleParts.Body)!.SceneObject;
        var cockpit = Part("Cockpit", model.Transform, Vector3.Zero, Cached($"Bike.Cockpit.{color}", b =>
        {
            b.AddBox(new Vector3(0.30f, 0.16f, 0.50f), color, MeshBuilder.At(new Vector3(0, 0.95f, 0.22f), new Vector3(-8, 0, 0))); // tank
            b.AddBox(new Vector3(0.05f, 0.02f, 0.42f), Palette.Shade(color, 1.25f), MeshBuilder.At(new Vector3(0, 1.035f, 0.22f), new Vector3(-8, 0, 0))); // tank stripe
            b.AddBox(new Vector3(0, 1.08f, 0.46f), new Vector3(0.08f, 0.05f, 0.06f), Palette.Chrome); // filler cap
            b.AddBox(new Vector3(0.42f, 0.05f, 0.16f), Palette.GunDetail, MeshBuilder.At(new Vector3(0, 1.13f, 0.66f), new Vector3(-30, 0, 0))); // dash
            b.AddBox(new Vector3(0.46f, 0.10f, 0.04f), color, MeshBuilder.At(new Vector3(0, 1.15f, 0.74f), new Vector3(-20, 0, 0))); // fairing lip
            b.AddBox(new Vector3(0.40f, 0.07f, 0.015f), Palette.Glass, MeshBuilder.At(new Vector3(0, 1.23f, 0.75f), new Vector3(-40, 0, 0))); // screen edge
        }));
        var helmet = Part("Helmet", model.Transform, new Vector3(0f, 1.56f, -0.18f), Cached("Rider.Helmet", b =>
        {
            b.AddSphere(0.15f, 6, 10, Palette.TrafficRed, Matrix4x4.Identity);
            b.AddBox(new Vector3(0f, 0f, 0.1f), new Vector3(0.2f, 0.08f, 0.08f), Palette.Glass);
        }));
        helmet.SetActive(false);
        body.SetActive(false);
        riderBody.SetActive(false);
        wheelie.carBody = model.Transform;
        bc.carBody = model.Transform;
        bc.parentCar = pivot.Transform;

        var bars = model.Transform.Find(VehicleParts.Handlebars)!;
        var lean = root.AddComponent<SteeringWheelLean>();
        lean.target = bars;
        Dashboard(bars, bc);
        var hands = root.AddComponent<WheelRotator>();
        hands.wheels = [model.Transform.Find(VehicleParts.FrontWheel)!, model.Transform.Find(VehicleParts.RearWheel)!];
        hands.bike = bc;
        hands.radius = Models.BikeWheelRadius * S;

        // The rider's head carries the view; it is thrown off in a crash.
        var rider = new SceneObject("Rider", pivot.Transform);
        rider.Transform.LocalPosition = new Vector3(0f, 1.5f * S, (RearAxle - 0.02f) * S);
        var riderAnim = rider.AddComponent<Animator>();
        riderAnim.Controller = new AnimatorController("Rider").AddParameter(CollisionController.DeadParameter, AnimatorParameterType.Bool);
        rider.AddComponent<RiderFall>();
        var eye = new SceneObject("Eye", rider.Transform);
        eye.Transform.LocalRotation = MathX.Euler(12f, 0f, 0f);
        var viewObject = new SceneObject("View", eye.Transform) { Tag = Camera.MainCameraTag };
        var view = viewObject.AddComponent<Camera>();
        view.FieldOfView = 74f;
        view.NearClip = 0.15f;
        view.FarClip = 1400f;
        var camLean = viewObject.AddComponent<CameraLean>();
        camLean.target = viewObject.Transform;
        camLean.leanSpeed = 1.2f;
        var shake = viewObject.AddComponent<CameraShake>();
        shake.speedMultiplier = 30f;
        var scoreAt = new SceneObject("Score position", rider.Transform);
        scoreAt.Transform.LocalPosition = new Vector3(0f, 1.2f, 10f);

        root.AddComponent(bc);
        var audio = root.AddComponent<VehicleAudio>();
        audio.EngineSound = SoundBank.Get(SoundBank.EngineLoop);
        audio.gearShiftClip = SoundBank.Get(SoundBank.GearShift);
        audio.horn = SoundBank.Get(SoundBank.Horn);
        var crash = root.AddComponent<CollisionController>();
        crash.collisionSound = SoundBank.Get(SoundBank.Impact);
        crash.deadSound = SoundBank.Get(SoundBank.Crash);
        crash.deadAnimation = riderAnim;
        crash.scorePrefab = ScoreTemplate;
        crash.scorePosition = scoreAt.Transform;
        crash.model = model;

        var chaseObject = new SceneObject("Chase camera");
        chaseObject.Transform.Position = new Vector3(0f, 13f, root.Transform.Position.Z - 34f);
        chaseObject.Transform.Rotation = MathX.Euler(10f, 0f, 0f);
        var chase = chaseObject.AddComponent<Camera>();
        chase.FieldOfView = 62f;
        chase.FarClip = 1400f;
        chase.Enabled = false;
        chaseObject.AddComponent<CameraFollow>().zOffset = -34f;
        return new Bike { Root = root, Controller = bc, View = view, Chase = chase, Outside = [body, riderBody, helmet], Cockpit = cockpit };
    }

    /// <summary>The rider's body on the seat, arms to the grips (model metres).</summary>
    /// <summary>How far and how fast the right hand twists the throttle open (degrees, seconds).</summary>
    private const float ThrottleTwist = 35f, ThrottleTwistTime = 0.25f;

    private static SceneObject AddRider(SceneObject model, BikeController bc)
    {
        var bars = model.Transform.Find(VehicleParts.Handlebars)!;
        Part("Gloves", bars, Vector3.Zero, Cached("Rider.Gloves", b =>
        {
            b.AddBox(new Vector3(-0.3f, 0.015f, -0.01f), new Vector3(0.07f, 0.055f, 0.08f), Palette.Boot);
        }));
        // The right hand twists the throttle open; it lets go during an up-shift.
        var hand = Part("Throttle hand", bars, new Vector3(0.3f, 0f, 0f), Cached("Rider.ThrottleHand", b =>
        {
            b.AddBox(new Vector3(0f, 0.015f, -0.01f), new Vector3(0.07f, 0.055f, 0.08f), Palette.Boot);
            b.AddBox(new Vector3(0f, 0.045f, -0.035f), new Vector3(0.06f, 0.02f, 0.03f), Palette.Shade(Palette.Boot, 1.4f)); // knuckles
        }));
        var twist = hand.AddComponent<Animation>();
        twist.PlayAutomatically = false;
        twist.AddClip(new AnimationClip(BikeController.ThrottleClip).AddEulerKeys("", (0f, Vector3.Zero), (ThrottleTwistTime, new Vector3(-ThrottleTwist, 0f, 0f))));
        bc.handANim = twist;
        return Part("Rider body", model.Transform, Vector3.Zero, Cached("Rider.Body", b =>
        {
            var jacket = new Color(0.14f, 0.16f, 0.2f);
            var trousers = new Color(0.18f, 0.2f, 0.26f);
            b.AddBox(new Vector3(0.36f, 0.5f, 0.24f), jacket, MeshBuilder.At(new Vector3(0f, 1.18f, -0.22f), new Vector3(-28f, 0f, 0f)));
            foreach (var s in new[] { -1f, 1f })
            {
                b.AddBox(new Vector3(0.14f, 0.14f, 0.5f), trousers, MeshBuilder.At(new Vector3(s * 0.17f, 0.92f, -0.12f), new Vector3(10f, 0f, 0f)));
                b.AddBox(new Vector3(0.12f, 0.45f, 0.12f), trousers, MeshBuilder.At(new Vector3(s * 0.2f, 0.68f, 0.1f), new Vector3(-20f, 0f, 0f)));
                b.AddBox(new Vector3(0.1f, 0.1f, 0.56f), jacket, MeshBuilder.At(new Vector3(s * 0.24f, 1.2f, 0.2f), new Vector3(28f, s * -8f, 0f)));
            }
        }));
    }

    /// <summary>The dashboard on the handlebars: a dial with the needle and the speed readout.</summary>
    private static void Dashboard(Transform bars, BikeController bc)
    {
        // The dial's face looks back and up at the rider (its local -z); the needle turns about its local z.
        var dial = Part("Speedometer", bars, new Vector3(0f, 0.07f, 0.06f), Cached("Bike.Dial", b =>
        {
            b.AddCylinder(0.06f, 0.06f, 0.03f, 16, Palette.GunDetail, MeshBuilder.At(Vector3.Zero, new Vector3(90f, 0f, 0f)));
            b.AddCylinder(0.052f, 0.052f, 0.032f, 16, new Color(0.16f, 0.18f, 0.22f), MeshBuilder.At(Vector3.Zero, new Vector3(90f, 0f, 0f)));
            for (var i = 0; i <= 8; i++)
                b.AddBox(new Vector3(0.004f, 0.01f, 0.004f), new Color(0.9f, 0.9f, 0.85f),
                    MeshBuilder.At(new Vector3(-MathF.Sin((120f - i * 30f) * MathF.PI / 180f) * 0.044f, MathF.Cos((120f - i * 30f) * MathF.PI / 180f) * 0.044f, -0.017f), new Vector3(0f, 0f, 120f - i * 30f)));
        }));
        dial.Transform.LocalRotation = MathX.Euler(50f, 0f, 0f);
        var needleObject = Part("Needle", dial.Transform, new Vector3(0f, 0f, -0.019f), Cached("Bike.Needle", b =>
            b.AddBox(new Vector3(0.005f, 0.04f, 0.004f), Palette.TrafficOrange, MeshBuilder.At(new Vector3(-0.866f * 0.018f, -0.5f * 0.018f, 0f), new Vector3(0f, 0f, 120f)))), RoadSegments.Glow);
        var needle = needleObject.AddComponent<Needle>();
        needle.bike = bc;
        needle.xAxisDegree = 0f;
        needle.maxAngle = 240f;
        needle.maxVel = 240f;
        needle.rotationAxis = new Vector3(0f, 0f, -1f);
        var text = new SceneObject("Dash speed", bars);
        text.Transform.LocalPosition = new Vector3(0.16f, 0.06f, 0.02f);
        text.Transform.LocalRotation = MathX.Euler(35f, 0f, 0f);
        var tm = text.AddComponent<TextMesh>();
        tm.CharacterSize = 0.045f;
        tm.Color = new Color(0.5f, 1f, 0.7f);
        tm.Text = "0 KM ";
        bc.speedText = tm;
    }

    private static Template? _score;

    /// <summary>The floating score: a rising 3D text that removes itself.</summary>
    public static Template ScoreTemplate => _score ??= new Template("Floating score", () =>
    {
        var o = new SceneObject("Floating score");
        var tm = o.AddComponent<TextMesh>();
        tm.CharacterSize = 1.3f;
        tm.Color = new Color(1f, 0.84f, 0.25f);
        tm.FaceCamera = true;
        var rise = o.AddComponent<ScoreAnimation>();
        rise.value = 2.2f;
        rise.lifeTime = 1.1f;
        return o;
    });

    /// <summary>Traffic cruise speeds (km/h) come out near twice the drawn push: 60 to 100 km/h.</summary>
    public const float TrafficMinForce = 30f, TrafficMaxForce = 50f;

    public const float TrafficMass = 1000f;

    /// <summary>How far beside a car a pass still counts as a near miss (units, 1.7 m).</summary>
    public const float NearMiss = 6f;

    /// <summary>How far a car looks ahead (25 m).</summary>
    public const float TrafficLookAhead = 90f;

    /// <summary>A spawned car is removed this far from the bike: beyond where the spawner puts it.</summary>
    public const float TrafficDestroyDistance = 1300f;

    /// <summary>The traffic templates of a theme: six bright cars and a lorry.</summary>
    public static IReadOnlyList<Template> TrafficTemplates(RideTheme theme)
    {
        var list = new List<Template>();
        var styles = new[] { CarStyle.Sedan, CarStyle.Hatchback, CarStyle.Taxi, CarStyle.Van, CarStyle.Pickup, CarStyle.Sedan };
        var colors = Palette.TrafficColors;
        for (var i = 0; i < styles.Length; i++)
        {
            var style = styles[i];
            var color = style == CarStyle.Taxi ? Palette.TrafficYellow : colors[(i * 3) % colors.Count];
            var name = $"{theme.SceneName}.Car{i}";
            list.Add(Templates.Register(name, () => Car(Models.Car(style, color), style == CarStyle.Van ? 4.8f : style == CarStyle.Pickup ? 5f : style == CarStyle.Hatchback ? 3.8f : 4.4f, 1.85f, theme)));
        }
        list.Add(Templates.Register(theme.SceneName + ".Truck", () => Truck(theme)));
        return list;
    }

    /// <summary>The lorry's push (and the torque of each driven wheel): about 50 km/h, below every car's cruise, so it holds up the traffic behind it and catches up nobody.</summary>
    public const float TruckPush = 62_000f;

    public const float TruckMass = TrafficMass * 3f;

    /// <summary>The lorry's wheels (model metres): radius, suspension travel, and the two axles that carry its wheel colliders.</summary>
    public const float TruckWheelRadius = 0.5f, TruckSuspension = 0.3f, TruckFrontAxle = 3.3f, TruckRearAxle = -3.1f, TruckTrack = 1.0f;

    /// <summary>Spring rate of the lorry's suspension: the load on a wheel at half travel carries its drive in grip.</summary>
    public const float TruckSpring = 200_000f;

    /// <summary>
    /// The lorry: a wheel-driven vehicle (<see cref="TrafficCar_Wheel"/>) that rolls on four wheel colliders over
    /// the road surface, the rear pair driven, straight on in its lane. It has no lane sensors: it never changes lane.
    /// </summary>
    private static SceneObject Truck(RideTheme theme)
    {
        var root = Car(Models.Truck(Palette.TrafficBlue, Palette.TrafficWhite), 9.3f, 2.45f, theme, 3.8f, wheelDriven: true);
        var r = TruckWheelRadius * S;
        var travel = TruckSuspension * S;
        var colliders = new WheelCollider[4];
        var axles = new[] { TruckFrontAxle, TruckFrontAxle, TruckRearAxle, TruckRearAxle };
        for (var i = 0; i < colliders.Length; i++)
        {
            var wheel = new SceneObject("Wheel collider " + i, root.Transform);
            var c = wheel.AddComponent<WheelCollider>();
            // Mounted so the road surface (y = 0) holds the wheel at half its travel.
            c.Center = new Vector3((i % 2 == 0 ? -TruckTrack : TruckTrack) * S, r + travel * 0.5f, axles[i] * S);
            c.Radius = r;
            c.SuspensionDistance = travel;
            c.Spring = TruckSpring;
            c.Damper = TruckSpring * 0.1f;
            c.LayerMask = 1 << RideWorld.RoadSurfaceLayer;
            colliders[i] = c;
        }
        var drive = root.AddComponent<TrafficCar_Wheel>();
        drive.moveSpeed = TruckPush;
        var com = new SceneObject("Centre of mass", root.Transform);
        drive.COM = com.Transform;
        drive.wheel_Colliders = colliders;
        // The wheel models turn as fast as a driven wheel rolls.
        root.GetComponent<WheelRotator>()!.rolling = colliders[2];
        return root;
    }

    private static SceneObject Car(SceneObject model, float length, float width, RideTheme theme, float height = 1.6f, bool wheelDriven = false)
    {
        var root = new SceneObject(model.Name) { Tag = RideTags.TrafficCar, Layer = RideWorld.TrafficLayer };
        model.Transform.SetParent(root.Transform, keepWorld: false);
        model.Transform.LocalScale = new Vector3(S);
        var l = length * S;
        var w = width * S;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = wheelDriven ? TruckMass : TrafficMass;
        rb.Drag = TrafficCar.CruiseDrag;
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        var c = root.AddComponent<BoxCollider>();
        c.Size = new Vector3(w, height * S, l);
        c.Center = new Vector3(0f, height * S * 0.5f + 0.3f, 0f);
        // A car drives itself with a forward ray, a cruise speed and two lane sensors; a wheel-driven vehicle is
        // given its wheels by its own builder.
        if (!wheelDriven)
        {
            var spot = new SceneObject("Ray spot", root.Transform);
            spot.Transform.LocalPosition = new Vector3(0f, 2.5f, l * 0.5f + 0.6f);
            var car = root.AddComponent<TrafficCar>();
            car.isActive = true;
            car.minForce = TrafficMinForce * (theme.StreetLights ? 0.9f : 1f);
            car.maxForce = TrafficMaxForce;
            car.raycastSpot = spot.Transform;
            car.raycastLength = TrafficLookAhead;
            car.raycastUpdate = 0.2f;
            car.sideMoveAmount = RideWorld.LaneWidth;
            car.sideMovingRandomize = 5f + (length % 3f);
            foreach (var right in new[] { false, true })
            {
                var sensor = new SceneObject(right ? "Right sensor" : "Left sensor", root.Transform) { Layer = RideWorld.TrafficLayer };
                sensor.Transform.LocalPosition = new Vector3((right ? 1f : -1f) * RideWorld.LaneWidth, 2f, 0f);
                var t = sensor.AddComponent<BoxCollider>();
                t.IsTrigger = true;
                t.Size = new Vector3(RideWorld.LaneWidth * 0.6f, 4f, l * 1.8f);
                sensor.AddComponent<AIMoveTrigger>().isRight = right;
            }
        }
        var pass = new SceneObject("Fast pass", root.Transform) { Layer = RideWorld.TrafficLayer };
        var pt = pass.AddComponent<BoxCollider>();
        pt.IsTrigger = true;
        // Six units (1.7 m) beside the car: riding a lane's middle past a car in the next lane does not pay, riding
        // close to the line does.
        pt.Size = new Vector3(w + 2f * NearMiss, 6f, l * 0.4f);
        pt.Center = new Vector3(0f, 3f, 0f);
        pass.AddComponent<ScoreTrigger>();
        var wheels = new List<Transform>();
        for (var i = 0; i < model.Transform.ChildCount; i++)
            if (model.Transform.GetChild(i).SceneObject.Name.StartsWith("Wheel", StringComparison.Ordinal)) wheels.Add(model.Transform.GetChild(i));
        var spin = root.AddComponent<WheelRotator>();
        spin.wheels = [.. wheels];
        spin.speed = 14f;
        root.AddComponent<DestroyByDistance>().distanceToDestroy = TrafficDestroyDistance;
        if (theme.Headlights)
            Part("Lamps", root.Transform, Vector3.Zero, Cached($"Car.Lamps.{length}.{width}", b =>
            {
                foreach (var s in new[] { -1f, 1f })
                {
                    b.AddBox(new Vector3(s * w * 0.34f, 2.0f, l * 0.5f + 0.1f), new Vector3(w * 0.2f, 0.5f, 0.1f), new Color(1f, 0.98f, 0.85f));
                    b.AddBox(new Vector3(s * w * 0.36f, 2.2f, -l * 0.5f - 0.1f), new Vector3(w * 0.18f, 0.5f, 0.1f), new Color(1f, 0.1f, 0.08f));
                }
            }), RoadSegments.Glow);
        return root;
    }
}
