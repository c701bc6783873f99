using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Models;
using Dustline.Game.Shell;

namespace Dustline.Game.Scenes;

/// <summary>
/// The engine at work: crates rain onto a pile and a five-crate stack, a soldier walks through a walled
/// maze on the baked nav mesh with an animated stride, and the camera circles the yard.
/// </summary>
public sealed class PhysicsDemoScene : ISceneBuilder
{
    public const string SceneName = SceneNames.PhysicsDemo;

    private const float MazeCell = 4f;
    private const int MazeSize = 5;

    /// <summary>Ground around the maze that is baked for the walker, metres.</summary>
    private const float MazeApron = 10f;
    private const float WallHeight = 2.2f;
    private const float WallThickness = 0.3f;
    private static readonly Vector3 MazeOrigin = new(-10f, 0f, -2f);

    /// <summary>The maze's inner walls: (cell x, cell z, along x) from the lower left corner.</summary>
    private static readonly (int X, int Z, bool AlongX)[] InnerWalls =
    [
        (0, 1, true), (1, 1, true), (3, 1, true), (1, 2, false), (2, 2, true), (3, 2, true),
        (2, 3, false), (0, 3, true), (4, 3, true), (3, 4, false), (1, 4, false), (4, 1, false),
    ];

    public string Name => SceneName;

    public IEnumerable<float> Build(Scene scene)
    {
        Look();
        var ground = Models.Ground(200f);
        AddBox(ground, new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        // The walker's maze with room around its way in and out: all that agents reach.
        var span = MazeCell * MazeSize;
        NavMeshBounds.Create(MazeOrigin + new Vector3(span / 2f, 0f, span / 2f), span + 2f * MazeApron, span + 2f * MazeApron);
        yield return 0.2f;

        BuildMaze();
        yield return 0.5f;

        // A stack of five crates that must stay standing, and a rain of crates on a pile beside it.
        for (var i = 0; i < 5; i++) DynamicCrate(new Vector3(14f, 0.5f + i * 1.001f, 14f), 0f);
        var rain = new SceneObject("Crate Rain").AddComponent<CrateRain>();
        rain.Center = new Vector3(16f, 0f, 8f);
        yield return 0.7f;

        BuildWalker();
        BuildCamera();
        yield return 1f;
    }

    private static void Look() => SceneKit.DesertDay(40f, 160f);

    private static void AddBox(SceneObject o, Vector3 worldCenter, Vector3 size)
    {
        var box = o.AddComponent<BoxCollider>();
        box.Center = o.Transform.InverseTransformPoint(worldCenter);
        box.Size = size;
    }

    private static void BuildMaze()
    {
        var span = MazeCell * MazeSize;
        // The outer walls, with the way in at the lower left and the way out at the upper right.
        Wall(MazeOrigin + new Vector3(MazeCell, 0, 0), span - MazeCell, alongX: true);
        Wall(MazeOrigin + new Vector3(0, 0, span), span - MazeCell, alongX: true);
        Wall(MazeOrigin, span, alongX: false);
        Wall(MazeOrigin + new Vector3(span, 0, 0), span, alongX: false);
        foreach (var (x, z, alongX) in InnerWalls)
            Wall(MazeOrigin + new Vector3(x * MazeCell, 0, z * MazeCell), MazeCell, alongX);
    }

    private static void Wall(Vector3 start, float length, bool alongX)
    {
        var wall = Models.Wall(length, WallHeight, Palette.SandDark);
        wall.Transform.Position = start;
        // The wall model runs along its own +X from its start; turned -90 degrees it runs along +Z.
        wall.Transform.Rotation = MathX.Euler(0, alongX ? 0f : -90f, 0);
        var box = wall.AddComponent<BoxCollider>();
        box.Center = new Vector3(length / 2f, WallHeight / 2f, 0f);
        box.Size = new Vector3(length + WallThickness, WallHeight, WallThickness);
    }

    internal static SceneObject DynamicCrate(Vector3 position, float yaw)
    {
        var crate = Models.Crate(1f, isStatic: false, name: "Falling Crate");
        crate.Transform.Position = position - new Vector3(0, 0.5f, 0);
        crate.Transform.Rotation = MathX.Euler(0, yaw, 0);
        var box = crate.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.5f, 0);
        box.Size = Vector3.One;
        crate.AddComponent<Rigidbody>().Mass = 20f;
        return crate;
    }

    private static void BuildWalker()
    {
        var soldier = Models.Soldier(Faction.Friendly, "Maze Walker");
        soldier.Transform.Position = MazeOrigin + new Vector3(MazeCell * 0.5f, 0, -3f);
        var agent = soldier.AddComponent<NavMeshAgent>();
        agent.Speed = 2.2f;
        agent.AngularSpeed = 360f;
        agent.StoppingDistance = 0.3f;
        var walker = soldier.AddComponent<MazeWalker>();
        walker.Goals =
        [
            MazeOrigin + new Vector3(MazeCell * 0.5f, 0, -3f),
            MazeOrigin + new Vector3(MazeCell * (MazeSize - 0.5f), 0, MazeCell * MazeSize + 3f),
        ];
        var stride = soldier.AddComponent<Dustline.Engine.Animation.Animation>();
        stride.AddClip(WalkClip());
        stride.Play(WalkClipName);
    }

    private const string WalkClipName = "walk";

    /// <summary>A looping stride: legs and arms swing in opposition.</summary>
    internal static AnimationClip WalkClip()
    {
        const float swing = 28f;
        var clip = new AnimationClip(WalkClipName, 0.9f, WrapMode.Loop);
        var hips = SoldierParts.Hips;
        var torso = $"{hips}/{SoldierParts.Torso}";
        clip.AddEulerKeys($"{hips}/{SoldierParts.UpperLegLeft}", (0f, new(swing, 0, 0)), (0.45f, new(-swing, 0, 0)), (0.9f, new(swing, 0, 0)));
        clip.AddEulerKeys($"{hips}/{SoldierParts.UpperLegRight}", (0f, new(-swing, 0, 0)), (0.45f, new(swing, 0, 0)), (0.9f, new(-swing, 0, 0)));
        clip.AddEulerKeys($"{torso}/{SoldierParts.UpperArmLeft}", (0f, new(-swing * 0.7f, 0, 0)), (0.45f, new(swing * 0.7f, 0, 0)), (0.9f, new(-swing * 0.7f, 0, 0)));
        clip.AddEulerKeys($"{torso}/{SoldierParts.UpperArmRight}", (0f, new(swing * 0.7f, 0, 0)), (0.45f, new(-swing * 0.7f, 0, 0)), (0.9f, new(swing * 0.7f, 0, 0)));
        return clip;
    }

    private static void BuildCamera()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClip = 400f;
        var orbit = cam.AddComponent<ShowcaseOrbit>();
        orbit.Center = new Vector3(4f, 0f, 8f);
        orbit.Radius = 24f;
        orbit.Height = 14f;
        orbit.DegreesPerSecond = 5f;
        orbit.Angle = 120f;
        orbit.Place();
    }

    /// <summary>Walks its agent from goal to goal, turning round at each end.</summary>
    public sealed class MazeWalker : Component
    {
        public Vector3[] Goals = [];
        public int Next = 1;

        private NavMeshAgent? _agent;

        protected override void Start()
        {
            _agent = GetComponent<NavMeshAgent>();
            if (Goals.Length > 0) _agent?.SetDestination(Goals[Next % Goals.Length]);
        }

        protected override void Update()
        {
            if (_agent == null || Goals.Length == 0 || !_agent.IsOnNavMesh) return;
            if (_agent.HasPath && _agent.RemainingDistance > _agent.StoppingDistance + 0.1f) return;
            Next = (Next + 1) % Goals.Length;
            _agent.SetDestination(Goals[Next]);
        }
    }

    /// <summary>Drops a crate every so often over a point; once there are enough, the oldest is lifted up and dropped again.</summary>
    public sealed class CrateRain : Component
    {
        public Vector3 Center;
        public float Interval = 0.7f;
        public int MaxCrates = 24;
        public float DropHeight = 9f;
        public float Spread = 2.5f;

        private readonly List<Rigidbody> _crates = [];
        private float _next;

        protected override void Update()
        {
            if (Time.GameTime < _next) return;
            _next = Time.GameTime + Interval;
            var at = Center + new Vector3(Rand.Range(-Spread, Spread), DropHeight, Rand.Range(-Spread, Spread));
            if (_crates.Count < MaxCrates)
            {
                _crates.Add(DynamicCrate(at, Rand.Range(0f, 360f)).GetComponent<Rigidbody>()!);
                return;
            }
            var oldest = _crates[0];
            _crates.RemoveAt(0);
            oldest.Position = at;
            oldest.Rotation = Rand.Rotation;
            oldest.Velocity = Vector3.Zero;
            oldest.AngularVelocity = Vector3.Zero;
            oldest.WakeUp();
            _crates.Add(oldest);
        }
    }
}
