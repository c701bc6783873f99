using System.Collections;
using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Game.Scenes;

/// <summary>A small scene of the engine: a ring of markers that turn, driven by a routine.</summary>
public sealed class EngineDemoScene : ISceneBuilder
{
    public string Name => "EngineDemo";

    public IEnumerable<float> Build(Scene scene)
    {
        var root = new SceneObject("Ring");
        root.AddComponent<Spinner>().DegreesPerSecond = 30f;
        const int markers = 12;
        for (var i = 0; i < markers; i++)
        {
            var m = new SceneObject($"Marker {i}", root.Transform);
            var a = i * MathF.Tau / markers;
            m.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 4f, 0f, MathF.Sin(a) * 4f);
            yield return (i + 1f) / markers;
        }
    }

    /// <summary>Turns its object about the world's up axis, and pulses its scale with a routine.</summary>
    public sealed class Spinner : Component
    {
        public float DegreesPerSecond = 45f;

        protected override void Start() => StartRoutine(Pulse());

        protected override void Update() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime, Space.World);

        private IEnumerator Pulse()
        {
            var wait = Wait.Seconds(0.5f);
            while (true)
            {
                Transform.LocalScale = Vector3.One * 1.1f;
                yield return wait;
                Transform.LocalScale = Vector3.One;
                yield return wait;
            }
        }
    }
}
