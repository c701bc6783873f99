/*
 * Samples the height function of the sniper plain and casts rays through the loaded scene to check
 * that the dunes have relief, hide no target and carry the scenery. The constructor loads the
 * sniper scene into a headless host for each test, and Dispose releases it. The ray and scenery
 * tests need that scene, because they query its colliders.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using Dustline.Game.Scenes;
using Dustline.Game.Scenes.Sniper;
using Dustline.Game.Tests.Content;

namespace Dustline.Game.Tests.Sniper;

/// <summary>The sniper's rolling plain: its relief, and every target kept in view from the tower over it.</summary>
public sealed class SniperTerrainTests : IDisposable
{
    private readonly HeadlessHost _host;

    public SniperTerrainTests()
    {
        _host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions { Prefs = new Dictionary<string, object> { ["Levels"] = 0 } });
        Assert.True(_host.LoadScene(SniperScene.SceneName));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_plain_rolls_between_the_places_yet_no_crest_hides_a_target_from_the_tower()
    {
        var heights = new List<float>();
        // A 25 m grid gives 117 rows of 121 points, 14157 heights, so more than 3539 of them must
        // rise above 1 m.
        for (var z = -1000f; z <= 1900f; z += 25f)
            for (var x = -1500f; x <= 1500f; x += 25f) heights.Add(SniperTerrain.GroundHeight(x, z));
        Assert.True(heights.Max() > 5f, $"the highest dune is {heights.Max():F1} m");
        Assert.True(heights.Count(h => h > 1f) > heights.Count / 4, "the plain is still flat");

        var eye = SniperMap.PlayerStart + new Vector3(0f, 0.55f, 0f);
        foreach (var plan in SniperTargets.Plans)
            foreach (var point in plan.Round.Concat(plan.Cover))
            {
                var chest = point + new Vector3(0f, 1.2f, 0f);
                var line = chest - eye;
                // The ray ends at the chest, so ground behind the target cannot count as cover.
                // Other colliders on the way are ignored; only terrain fails the test.
                var hits = Physics.RaycastAll(eye, Vector3.Normalize(line), line.Length());
                Assert.False(hits.Any(h => h.Collider is TerrainCollider), $"the ground hides {plan.Name} at {point}: {string.Join(", ", hits.Where(h => h.Collider is TerrainCollider).Select(h => h.Point))}");
            }
    }

    [Fact]
    public void Every_piece_of_scenery_stands_on_the_ground()
    {
        GroundChecks.BoxesRestOnGround(SceneObject.FindObjectsOfType<BoxCollider>().Where(b =>
            !b.IsTrigger && b.GetComponentInParent<Rigidbody>() == null && b.Name != "Desert floor" && b.GetComponentInParent<RoadMover>() == null),
            SniperTerrain.GroundHeight, 0.1f);
    }
}
