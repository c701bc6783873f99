using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using Dustline.Game.Scenes;
using Dustline.Game.Scenes.Sniper;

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
                var hits = Physics.RaycastAll(eye, Vector3.Normalize(line), line.Length());
                Assert.False(hits.Any(h => h.Collider is TerrainCollider), $"the ground hides {plan.Name} at {point}: {string.Join(", ", hits.Where(h => h.Collider is TerrainCollider).Select(h => h.Point))}");
            }
    }

    [Fact]
    public void Every_piece_of_scenery_stands_on_the_ground()
    {
        foreach (var box in SceneObject.FindObjectsOfType<BoxCollider>())
        {
            if (box.IsTrigger || box.GetComponentInParent<Rigidbody>() != null || box.Name == "Desert floor" || box.GetComponentInParent<RoadMover>() != null) continue;
            var t = box.Transform;
            var bottom = t.TransformPoint(box.Center - new Vector3(0f, box.Size.Y * 0.5f, 0f));
            if (bottom.Y > SniperTerrain.GroundHeight(bottom.X, bottom.Z) + 2f) continue; // a platform or a roof
            foreach (var (sx, sz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            {
                var corner = t.TransformPoint(box.Center + new Vector3(sx * box.Size.X, -box.Size.Y, sz * box.Size.Z) * 0.5f);
                var gap = corner.Y - SniperTerrain.GroundHeight(corner.X, corner.Z);
                Assert.True(MathF.Abs(gap) < 0.1f, $"{box.Name} at {t.Position} has a corner {gap:F2} m off the ground");
            }
        }
    }
}
