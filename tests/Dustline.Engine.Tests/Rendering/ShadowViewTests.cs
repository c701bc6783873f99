/*
 * Checks the box that ShadowView.Fit places round the part of the world the sun's shadow map
 * covers. The tests go through the local Fit helper, which holds the sun, shadow distance and
 * resolution constant so that just the camera varies. They then query the returned view, either by
 * passing world points through ShadowMatrix or by asking Strength, Touches and FullyCovers.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

public class ShadowViewTests
{
    private const float Distance = 40f;
    private const int Resolution = 1024;
    private static readonly Quaternion Sun = MathX.Euler(50f, 32f, 0f);

    /// <summary>
    /// Turns yaw and pitch into a view direction by rotating +Z, so yaw 0 looks along +Z and pitch
    /// 90 looks straight down.
    /// </summary>
    private static ShadowView Fit(Vector3 position, float yaw, float pitch = 0f) =>
        ShadowView.Fit(position, Vector3.Transform(Vector3.UnitZ, MathX.Euler(pitch, yaw, 0f)), Sun, Distance, Resolution);

    [Theory]
    [InlineData(0.013f, 0f, 0f)]
    [InlineData(0.3f, 0f, 0.2f)]
    [InlineData(7.77f, 0.5f, -3.1f)]
    [InlineData(-120.4f, 2f, 56.03f)]
    public void The_box_moves_only_in_whole_texels_so_shadow_edges_stay_put_as_the_player_walks(float dx, float dy, float dz)
    {
        // A fixed point of the world must land on the same spot within a texel whatever the camera does;
        // a box that slid by parts of a texel would make every edge crawl.
        var a = Fit(new Vector3(3f, 1.7f, -2f), 20f);
        var b = Fit(new Vector3(3f + dx, 1.7f + dy, -2f + dz), 20f);
        foreach (var p in new[] { new Vector3(5f, 0f, 8f), new Vector3(-11.3f, 2.5f, 30.7f) })
        {
            // ShadowMatrix gives positions as fractions of the map, so the difference times
            // Resolution is a shift in texels. It must be a whole number to within 0.01.
            var shift = (Vector3.Transform(p, b.ShadowMatrix) - Vector3.Transform(p, a.ShadowMatrix)) * Resolution;
            Assert.Equal(MathF.Round(shift.X), shift.X, 0.01f);
            Assert.Equal(MathF.Round(shift.Y), shift.Y, 0.01f);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(137f)]
    [InlineData(225f)]
    [InlineData(315f)]
    public void Whatever_the_heading_the_ground_at_the_feet_and_ahead_is_fully_shadowed_and_far_ahead_not(float yaw)
    {
        var eye = new Vector3(10f, 1.7f, 4f);
        var view = Fit(eye, yaw);
        var ahead = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, yaw, 0f));
        var feet = eye with { Y = 0f };
        Assert.Equal(1f, view.Strength(feet));
        Assert.Equal(1f, view.Strength(feet + ahead * (Distance * 0.5f)));
        Assert.Equal(0f, view.Strength(feet + ahead * (Distance * 2f)));
        // With Distance at 40, full strength is required at 0 and 20 units ahead, and none at 80
        // ahead or 40 behind: the box is pushed forward, not centred on the camera.
        Assert.Equal(0f, view.Strength(feet - ahead * Distance));
    }

    [Fact]
    public void Looking_straight_down_the_box_sits_round_the_camera()
    {
        var eye = new Vector3(0f, 10f, 0f);
        var view = Fit(eye, 0f, pitch: 90f);
        Assert.Equal(1f, view.Strength(Vector3.Zero));
        Assert.True(Vector3.Distance(view.Center, eye) < view.TexelSize * 2f);
    }

    [Fact]
    public void Stored_depth_grows_along_the_rays_and_a_tall_caster_towards_the_sun_still_falls_inside()
    {
        var view = Fit(Vector3.Zero, 0f);
        var towardSun = -Vector3.Transform(Vector3.UnitZ, Sun);
        var ground = new Vector3(0f, 0f, 10f);
        // The roof lies on the same sun ray as the ground point, so both must land on the same X
        // and Y of the map and differ in depth alone.
        var roof = ground + towardSun * 40f;
        var g = Vector3.Transform(ground, view.ShadowMatrix);
        var r = Vector3.Transform(roof, view.ShadowMatrix);
        Assert.True(r.Z < g.Z, "what is nearer the sun is stored nearer");
        Assert.Equal(g.X, r.X, 0.001f);
        Assert.Equal(g.Y, r.Y, 0.001f);
        Assert.InRange(r.Z, 0f, 1f);
        Assert.InRange(g.Z, 0f, 1f);
        Assert.True(view.Touches(roof, 1f));
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f, true, true)]
    [InlineData(0f, 0f, 30f, true, false)] // larger than the box's inner part: only partly covered
    [InlineData(200f, 0f, 1f, false, false)]
    [InlineData(60f, 0f, 50f, true, false)] // reaching in from outside
    public void A_sphere_touches_the_box_or_lies_fully_inside_it(float ahead, float side, float radius, bool touches, bool covered)
    {
        var view = Fit(Vector3.Zero, 0f);
        // The offset is measured from the box's middle, which lies AheadShare of the distance
        // along the view. A sphere 60 units out with radius 50 comes within 10 units of that
        // middle, so it touches without being covered.
        var at = new Vector3(side, 0f, Distance * ShadowView.AheadShare + ahead);
        Assert.Equal(touches, view.Touches(at, radius));
        Assert.Equal(covered, view.FullyCovers(at, radius));
    }
}
