/*
 * Checks a vehicle's forecast of how many seconds it will hold its course while it cruises, flees,
 * brakes and stands. The engine loop is static, so it is reset around each test and stepped by
 * hand at 60 frames a second.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Game.Scenes.Sniper;

namespace Dustline.Game.Tests.Sniper;

/// <summary>How long a vehicle on the long road holds its course, which a sniper reads to time a shot.</summary>
public sealed class RoadMoverTests : IDisposable
{
    private const float Dt = 1f / 60f;

    public RoadMoverTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    private static RoadMover Car()
    {
        var m = new SceneObject("Car").AddComponent<RoadMover>();
        m.from = Vector3.Zero;
        m.to = new Vector3(1000f, 0f, 0f);
        m.speed = 10f;
        m.start = 0.2f;
        return m;
    }

    private static void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += Dt) EngineLoop.Frame(Dt);
    }

    private static float Along(RoadMover m) => m.Transform.Position.X;

    [Fact]
    public void A_cruising_car_holds_its_course_to_the_road_end_none_while_it_speeds_up_and_forever_once_stopped()
    {
        var m = Car();
        Run(0.5f);
        // At 10 units a second, the time left is the remaining distance divided by 10, within half
        // a second.
        Assert.Equal((1000f - Along(m)) / 10f, m.SteadyFor, 0.5f);
        m.Flee();
        Run(0.2f);
        Assert.Equal(0f, m.SteadyFor);
        Run(3f);
        Assert.Equal((1000f - Along(m)) / (10f * RoadMover.FleeFactor), m.SteadyFor, 0.5f);
        m.Stop();
        // Still braking half a second after the stop, so no course can be relied on; six seconds
        // later it stands and the forecast is infinite.
        Run(0.5f);
        Assert.Equal(0f, m.SteadyFor);
        Run(6f);
        Assert.Equal(float.PositiveInfinity, m.SteadyFor);
    }
}
