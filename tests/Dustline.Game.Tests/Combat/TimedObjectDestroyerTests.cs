/*
 * Checks that TimedObjectDestroyer counts scaled time only, using a one-object scene in a headless
 * host.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Combat;

namespace Dustline.Game.Tests.Combat;

public sealed class TimedObjectDestroyerTests
{
    [Fact]
    public void The_object_goes_after_its_life_time_of_scaled_time_and_never_while_paused()
    {
        SceneObject? debris = null;
        using var host = new HeadlessHost([new SimpleSceneBuilder("Debris", _ =>
        {
            debris = new SceneObject("Debris");
            debris.AddComponent(new TimedObjectDestroyer { lifeTime = 2f });
        })]);
        host.LoadScene("Debris");
        host.RunSeconds(1.9f);
        Assert.False(debris!.IsDestroyed);
        // The five paused seconds must add nothing to the 1.9 already counted; the last 0.2 then
        // makes 2.1, past the life time of 2.
        Time.TimeScale = 0f;
        host.RunSeconds(5f);
        Assert.False(debris.IsDestroyed);
        Time.TimeScale = 1f;
        host.RunSeconds(0.2f);
        Assert.True(debris.IsDestroyed);
    }
}
