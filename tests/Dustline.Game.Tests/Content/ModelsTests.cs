/*
 * Builds the generated models in a headless engine and checks their hierarchy, pivots, sizes,
 * shared meshes and shared materials. Tests begin with Start, which resets the global engine loop
 * and registers a fresh RenderSystem; those about instancing, merging or draw calls keep that
 * system and query it once a frame has been prepared or run. Limb finds a soldier's part by its
 * path from the root. Weapon skin materials are shared between models, so a test that repaints one
 * has to put its texture back.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Models;
using Dustline.Game.Content.Textures;
using Dustline.Game.Scenes;

namespace Dustline.Game.Tests.Content;

public class ModelsTests
{
    /// <summary>
    /// The reset comes first, since it would otherwise undo the set-up that follows. Fixing the
    /// quality level keeps the counts below independent of what an earlier test chose. Callers that
    /// only inspect models ignore the returned system.
    /// </summary>
    private static RenderSystem Start()
    {
        EngineLoop.Reset();
        EngineLoop.StrictExceptions = true;
        QualitySettings.SetQualityLevel(3);
        var s = new RenderSystem();
        EngineLoop.AddSystem(s);
        return s;
    }

    /// <summary>
    /// The names are joined into one path, so each parent on the way down must be given: Hips,
    /// Torso, UpperArmRight. A missing part throws with the full path instead of passing a null on
    /// to a later line.
    /// </summary>
    private static Transform Limb(SceneObject soldier, params string[] path) => soldier.Transform.Find(string.Join('/', path))
        ?? throw new InvalidOperationException($"no {string.Join('/', path)}");

    [Fact]
    public void A_soldier_has_every_named_limb_with_a_mesh_and_stands_about_1_8_m_tall()
    {
        Start();
        var s = Models.Soldier(Faction.Enemy);
        var names = s.GetComponentsInChildren<MeshRenderer>().Select(r => r.Name).ToHashSet();
        Assert.All(SoldierParts.Limbs, n => Assert.Contains(n, names));
        var top = s.GetComponentsInChildren<MeshRenderer>().Max(r => r.WorldBounds.Max.Y);
        var bottom = s.GetComponentsInChildren<MeshRenderer>().Min(r => r.WorldBounds.Min.Y);
        // The bottom must lie within 5 cm of y = 0, so the top's world height can stand for the
        // soldier's height.
        Assert.InRange(top, 1.7f, 2.0f);
        Assert.InRange(bottom, -0.05f, 0.05f);
    }

    [Fact]
    public void Limbs_pivot_at_their_joints_so_a_rotation_swings_the_hand_but_not_the_shoulder()
    {
        Start();
        var s = Models.Soldier(Faction.Friendly);
        var upper = Limb(s, SoldierParts.Hips, SoldierParts.Torso, SoldierParts.UpperArmRight);
        var hand = Limb(s, SoldierParts.Hips, SoldierParts.Torso, SoldierParts.UpperArmRight, SoldierParts.LowerArmRight, SoldierParts.RightHand);
        // Vector3 is a struct, so these two are copies taken before the rotation and do not follow
        // the limbs.
        var shoulder = upper.Position;
        var handBefore = hand.Position;
        Assert.True(handBefore.Y < shoulder.Y - 0.4f, "the arm hangs down from the shoulder");
        upper.LocalEulerAngles = new Vector3(-90, 0, 0); // arm straight forward
        // Turning a transform about its own pivot leaves the pivot where it was, so this compares
        // exactly. The hand is a descendant and has to move.
        Assert.Equal(shoulder, upper.Position);
        Assert.True(hand.Position.Z > shoulder.Z + 0.4f, $"hand at {hand.Position} should be in front of {shoulder}");
        // An arm swung from straight down to straight forward brings the hand up to shoulder
        // height; the comparison rounds to one decimal.
        Assert.Equal(shoulder.Y, hand.Position.Y, 1);
        // the arm's mesh hangs below its pivot: the pivot is the top of the limb
        var mesh = upper.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        // Mesh bounds are in the limb's own space, where the pivot is y = 0: the mesh may rise
        // less than 10 cm above it and must reach more than 25 cm below.
        Assert.True(mesh.Bounds.Max.Y < 0.1f && mesh.Bounds.Min.Y < -0.25f);
    }

    [Fact]
    public void Factions_differ_in_colour_and_copies_of_one_faction_share_meshes_so_they_draw_instanced()
    {
        var system = Start();
        var a = Models.Soldier(Faction.Friendly);
        var b = Models.Soldier(Faction.Friendly);
        var c = Models.Soldier(Faction.Enemy);
        Mesh TorsoOf(SceneObject s) => Limb(s, SoldierParts.Hips, SoldierParts.Torso).SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        // Reference identity matters here: two equal but separate meshes would land in separate
        // draw groups. The faction colour sits in the mesh's vertex colours, which is why the
        // enemy needs a mesh of its own.
        Assert.Same(TorsoOf(a), TorsoOf(b));
        Assert.NotSame(TorsoOf(a), TorsoOf(c));
        Assert.NotEqual(TorsoOf(a).Colors[0], TorsoOf(c).Colors[0]);
        // The soldiers are spread over 4 m and the camera stands 6 m back, so that none is culled;
        // the counts below hold only when every renderer is visible.
        b.Transform.Position = new Vector3(2, 0, 0);
        c.Transform.Position = new Vector3(-2, 0, 0);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1, -6);
        var frame = system.PrepareFrame(cam);
        SceneObject[] soldiers = [a, b, c];
        var renderers = soldiers.SelectMany(s => s.GetComponentsInChildren<MeshRenderer>()).ToList();
        Assert.Equal(renderers.Count, system.Stats.VisibleRenderers); // all three stand in view
        // One draw group per mesh and material, whichever soldier or limb shows it: what copies share is drawn instanced.
        var pairs = renderers.Select(r => (r.Mesh!, r.SharedMaterial!)).Distinct().Count();
        // As many groups as distinct pairs means no pair is split over two groups. The matrix sum
        // then shows that no renderer was dropped or drawn twice.
        Assert.Equal(pairs, frame.Opaque.Count + frame.Transparent.Count);
        Assert.Equal(renderers.Count, frame.Opaque.Concat(frame.Transparent).Sum(g => g.Matrices.Count));
        // Every mesh of the friendly copies is drawn at least once per copy in the same group.
        var friendly = a.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!).ToHashSet();
        // The mesh set comes from the first friendly soldier alone. Had the second one meshes of
        // its own, a group could be left with a single matrix and fail here.
        Assert.All(frame.Opaque.Concat(frame.Transparent).Where(g => friendly.Contains(g.Mesh)), g => Assert.True(g.Matrices.Count >= 2, $"{g.Mesh.Name} is not shared by the two friendly soldiers"));
    }

    /// <summary>
    /// The skin goes on through the four parts under child 0, so their number, their place and
    /// their one material are what painting code can rely on.
    /// </summary>
    [Theory]
    [InlineData(WeaponModel.M4)]
    [InlineData(WeaponModel.AK47)]
    [InlineData(WeaponModel.Dragunov)]
    [InlineData(WeaponModel.MP5)]
    [InlineData(WeaponModel.Shotgun)]
    public void Rifles_have_four_skinnable_parts_under_their_first_child_on_one_shared_material(WeaponModel kind)
    {
        Start();
        var gun = Models.Weapon(kind);
        var body = gun.Transform.GetChild(0);
        Assert.Equal(4, body.ChildCount);
        var renderers = Enumerable.Range(0, 4).Select(i => body.GetChild(i).SceneObject.GetComponent<MeshRenderer>()!).ToList();
        Assert.All(renderers, r => Assert.Same(Models.WeaponSkinMaterial(kind), r.SharedMaterial));
        // The parts' world boxes are merged pairwise into one box around the whole gun, whose Z
        // size is its length in metres.
        var length = renderers.Select(r => r.WorldBounds).Aggregate((x, y) => x.Encapsulate(y)).Size.Z;
        Assert.InRange(length, 0.5f, 1.5f);
    }

    [Fact]
    public void Painting_a_rifle_shared_skin_repaints_every_copy_but_a_per_object_copy_only_one()
    {
        Start();
        var first = Models.Weapon(WeaponModel.M4);
        var second = Models.Weapon(WeaponModel.M4);
        MeshRenderer Part(SceneObject g, int i) => g.Transform.GetChild(0).GetChild(i).SceneObject.GetComponent<MeshRenderer>()!;
        // The material outlives this test, so its texture is remembered here and restored in the
        // finally block even when an assertion fails.
        var original = Models.WeaponSkinMaterial(WeaponModel.M4).MainTexture;
        try
        {
            // Writing through SharedMaterial changes the one material that both guns use, so the
            // second gun shows orange without being touched.
            Part(first, 0).SharedMaterial!.MainTexture = WeaponSkins.Get("OrangeM4");
            Assert.Same(WeaponSkins.Get("OrangeM4"), Part(second, 0).SharedMaterial!.MainTexture);
            // Material, unlike SharedMaterial, gives this renderer its own copy. White therefore
            // stays on the first gun, and the same part of the second is still orange.
            Part(first, 1).Material!.MainTexture = WeaponSkins.Get("WhiteM4");
            Assert.Same(WeaponSkins.Get("OrangeM4"), Part(second, 1).SharedMaterial!.MainTexture);
        }
        finally
        {
            Models.WeaponSkinMaterial(WeaponModel.M4).MainTexture = original;
        }
    }

    [Fact]
    public void Vehicles_have_their_moving_parts_as_separate_children_pivoting_at_the_axles()
    {
        Start();
        var bike = Models.Motorbike(Palette.TrafficRed);
        foreach (var n in new[] { VehicleParts.Body, VehicleParts.Handlebars, VehicleParts.FrontWheel, VehicleParts.RearWheel })
            Assert.NotNull(bike.Transform.Find(n)?.SceneObject.GetComponent<MeshRenderer>());
        var front = bike.Transform.Find(VehicleParts.FrontWheel)!;
        // A wheel whose centre is one radius above y = 0 just touches the ground.
        Assert.Equal(Models.BikeWheelRadius, front.Position.Y, 3);
        var wheelMesh = front.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        // A mesh centred on its origin, to within 1 cm, spins in place when its transform turns;
        // an offset one would wobble round the axle.
        Assert.Equal(Vector3.Zero, wheelMesh.Bounds.Center, new ToleranceComparer(0.01f));
        var car = Models.Car(CarStyle.Sedan, Palette.TrafficBlue);
        string[] wheels = [VehicleParts.WheelFrontLeft, VehicleParts.WheelFrontRight, VehicleParts.WheelRearLeft, VehicleParts.WheelRearRight];
        foreach (var n in wheels.Append(VehicleParts.Body))
            Assert.True(car.Transform.Find(n)?.SceneObject.GetComponent<MeshRenderer>() != null, $"the car has no {n} with a mesh");
        // The wheels pivot at their axles: their meshes are centred on their own origin, which sits at one height.
        var axleHeights = wheels.Select(n => car.Transform.Find(n)!).ToList();
        Assert.All(axleHeights, w => Assert.Equal(Vector3.Zero, w.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds.Center, new ToleranceComparer(0.01f)));
        Assert.All(axleHeights, w => Assert.Equal(axleHeights[0].Position.Y, w.Position.Y, 3));
        Assert.True(axleHeights[0].Position.Y > 0.1f, "the wheels stand on the ground, not in it");
    }

    [Fact]
    public void Scenery_is_static_by_default_and_merges_into_few_meshes_in_a_scene()
    {
        var system = Start();
        // The name is written in full because inside this namespace plain Scenes would resolve to
        // the namespace Dustline.Game.Scenes, not to the engine's class.
        Dustline.Engine.Core.Scenes.SetBuildList([new SimpleSceneBuilder("Village", _ =>
        {
            // all within one merge cell (away from the cell borders at multiples of the cell size)
            var o = new Vector3(20, 0, 20);
            for (var i = 0; i < 20; i++) Models.Crate().Transform.Position = o + new Vector3(i * 2, 0, 0);
            Models.Building(8, 6, 2, Palette.Plaster).Transform.Position = o;
            Models.Wall(10, 2, Palette.SandDark).Transform.Position = o + new Vector3(0, 0, 8);
            Models.RoadSegment(50).Transform.Position = o + new Vector3(-10, 0, 0);
            Models.Tree(TreeKind.Palm, 1).Transform.Position = o + new Vector3(5, 0, 5);
            Models.Rock(1, 2).Transform.Position = o + new Vector3(8, 0, 5);
        })]);
        Dustline.Engine.Core.Scenes.Load("Village");
        // The merged mesh count is read only after the loaded scene has run a frame.
        EngineLoop.Frame(0.016f);
        var scenery = Dustline.Engine.Core.Scenes.ActiveScene.RootObjects.SelectMany(o => o.GetComponentsInChildren<MeshRenderer>()).ToList();
        Assert.All(scenery, r => Assert.True(r.IsStatic, $"{r.Name} is not static"));
        // Merged per material within the cell: no more meshes than materials, far fewer than the pieces.
        var materials = scenery.Select(r => r.SharedMaterial).Distinct().Count();
        Assert.InRange(system.StaticMeshCount, 1, materials);
        // The bound is relative: with 3 merged meshes, at least 30 separate pieces must have gone
        // in.
        Assert.True(scenery.Count >= 10 * system.StaticMeshCount, $"{scenery.Count} pieces merged into {system.StaticMeshCount} meshes");
    }

    [Fact]
    public void The_showcase_builds_headless_with_its_heroes_and_the_crowd_stays_within_the_draw_call_budget()
    {
        var system = Start();
        // Both variants of the scene are registered together, so the second load below can switch
        // to the crowd by name.
        Dustline.Engine.Core.Scenes.SetBuildList([new ShowcaseScene(), new ShowcaseScene(crowd: true)]);
        Dustline.Engine.Core.Scenes.Load(ShowcaseScene.SceneName);
        EngineLoop.Frame(0.016f);
        Assert.Equal(ShowcaseScene.SceneName, Dustline.Engine.Core.Scenes.ActiveName);
        foreach (var n in new[] { "Soldier", "Display M4", "Motorbike", "Sedan", "Building" }) Assert.NotNull(SceneObject.Find(n));
        var cam = Camera.Main!;
        var start = cam.Transform.Position;
        // Thirty frames of 0.1 s give three seconds of game time, in which the camera has to leave
        // its starting position by itself.
        for (var i = 0; i < 30; i++) EngineLoop.Frame(0.1f);
        Assert.NotEqual(start, cam.Transform.Position);
        Assert.True(RenderSettings.Fog);

        Dustline.Engine.Core.Scenes.Load(ShowcaseScene.CrowdSceneName);
        EngineLoop.Frame(0.016f);
        Assert.Equal(ShowcaseScene.CrowdSoldiers, Dustline.Engine.Core.Scenes.ActiveScene.RootObjects.Count(o => o.Name.StartsWith("Crowd Soldier", StringComparison.Ordinal)));
        var frame = system.PrepareFrame(Camera.Main!);
        // The upper bound is the budget; the lower one catches a frame that came out nearly empty
        // and would meet any budget.
        Assert.InRange(frame.PlannedDrawCalls, 10, 150);
    }

    /// <summary>
    /// Lets Assert.Equal compare vectors by distance, so a rounding error spread over several axes
    /// is judged as one length.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and so must hash alike; a constant is the
        /// simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
