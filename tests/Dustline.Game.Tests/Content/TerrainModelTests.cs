/*
 * Builds small terrains from one height function and checks the meshes they produce. One test
 * counts tiles and triangles with and without a hole; the other builds a drawn terrain, a
 * TerrainGrid and a collider from the same size, quad count and function and compares their
 * heights. The two sides agree only while those three inputs match.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Models;

namespace Dustline.Game.Tests.Content;

/// <summary>The drawn terrain: its tiles, the quads it leaves out, and its agreement with the collider over the same grid.</summary>
public sealed class TerrainModelTests
{
    /// <summary>
    /// Heights stay within -2 to 2 m and curve along both axes, so the quads are generally not
    /// flat.
    /// </summary>
    private static float Bumps(float x, float z) => 2f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f);

    private static List<Mesh> Meshes(SceneObject o) => [.. o.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => r.Mesh!)];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Tiles_draw_every_quad_once_and_a_tile_left_wholly_out_is_not_made(int tiles)
    {
        EngineLoop.Reset();
        var whole = Models.Terrain($"Test whole {tiles}", 40f, 8, Bumps, (_, _) => Color.White, tiles: tiles);
        Assert.Equal(tiles * tiles, Meshes(whole).Count);
        // Each quad is two triangles, so 8 by 8 quads give 128 however they are split into tiles.
        Assert.Equal(8 * 8 * 2, Meshes(whole).Sum(m => m.TriangleCount));

        // Leaving out the south-west quarter (20 m by 20 m: 16 quads of 5 m).
        var holed = Models.Terrain($"Test holed {tiles}", 40f, 8, Bumps, (_, _) => Color.White, leaveOut: static (x, z) => x < 0f && z < 0f, tiles: tiles);
        Assert.Equal((64 - 16) * 2, Meshes(holed).Sum(m => m.TriangleCount));
        // One tile keeps its mesh, with a hole in it. Two per side lose 1 of 4 and leave 3; four
        // per side lose 4 of 16 and leave 12.
        Assert.Equal(tiles == 1 ? 1 : tiles * tiles - tiles * tiles / 4, Meshes(holed).Count);
    }

    [Fact]
    public void The_drawn_triangles_lie_on_the_collider_and_on_the_grid_the_placing_reads()
    {
        EngineLoop.Reset();
        EngineLoop.AddSystem(new PhysicsSystem());
        var grid = new TerrainGrid(40f, 8, Bumps);
        var drawn = Models.Terrain("Test agreement", 40f, 8, Bumps, (_, _) => Color.White, tiles: 2);
        var collider = grid.AddCollider(drawn.Transform);
        foreach (var mesh in Meshes(drawn))
            for (var t = 0; t < mesh.TriangleCount; t++)
            {
                // Mesh positions are passed on as they are, which holds while the terrain stays at
                // the origin, unrotated.
                var a = mesh.Positions[mesh.Indices[3 * t]];
                var b = mesh.Positions[mesh.Indices[3 * t + 1]];
                var c = mesh.Positions[mesh.Indices[3 * t + 2]];
                // The triangle's centre and the middle of each edge: points inside a quad, away from its vertices.
                foreach (var p in new[] { (a + b + c) / 3f, (a + b) / 2f, (b + c) / 2f, (a + c) / 2f })
                {
                    // One edge of each triangle is its quad's diagonal. Its middle would give a
                    // different height if the grid split a bent quad along the other diagonal:
                    // corners 0, 0, 0, 1 give 0.5 or 0.
                    Assert.True(MathF.Abs(p.Y - grid.HeightAt(p.X, p.Z)) < 1e-3f, $"the grid reads {grid.HeightAt(p.X, p.Z)} at {p}");
                    Assert.True(MathF.Abs(p.Y - collider.SampleHeight(p)) < 1e-3f, $"the collider reads {collider.SampleHeight(p)} at {p}");
                }
            }
    }
}
