/*
 * Pins down the camera's conventions: forward is +Z, screen y grows downward, and a screen point's
 * z is its depth in world units. Most tests start the rendering fixture, place a camera and
 * compare projected points with positions worked out from its transform. Others cover how the main
 * camera is chosen and the matrices handed to the GPU. Screen size and the set of cameras are
 * shared engine state, so Dispose resets the loop after each test.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    public void Dispose() => EngineLoop.Reset();

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers the three components together,
    /// not each one alone.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_point_straight_ahead_lands_in_the_middle_of_the_screen_at_its_distance()
    {
        RenderFixture.Start();
        var cam = RenderFixture.Camera();
        var s = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // The centre of a 1280 by 720 screen is (640, 360), and the 10 is the distance ahead.
        Near(new Vector3(640, 360, 10), s);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void Right_of_the_camera_shows_on_the_right_half_and_above_on_the_upper_half(float yaw)
    {
        RenderFixture.Start();
        var cam = RenderFixture.Camera(new Vector3(3, 1, -2), MathX.Euler(0, yaw, 0));
        var t = cam.Transform;
        // Points are built from the camera's own axes, so the expected halves of the screen are
        // the same for every yaw.
        var ahead = t.Position + t.Forward * 10f;
        var right = cam.WorldToScreenPoint(ahead + t.Right * 2f);
        // World up can stand in for the camera's up because the camera is turned by yaw alone.
        var up = cam.WorldToScreenPoint(ahead + Vector3.UnitY * 2f);
        Assert.True(right.X > Screen.Width / 2f + 1f, $"right point at x {right.X}");
        Assert.True(up.Y < Screen.Height / 2f - 1f, $"upper point at y {up.Y} (y grows downward)");
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 5f)]
    [InlineData(100f, 650f, 0f, 25f)]
    [InlineData(1279f, 1f, 30f, 2.5f)]
    [InlineData(640f, 360f, 75f, 400f)]
    public void Screen_to_world_and_back_returns_the_same_screen_point(float x, float y, float yaw, float depth)
    {
        RenderFixture.Start();
        var cam = RenderFixture.Camera(new Vector3(-4, 2, 7), MathX.Euler(15, yaw, 0));
        // Position and rotation are both non-trivial, so a transform applied in the wrong order or
        // direction would not cancel out.
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, depth));
        Near(new Vector3(x, y, depth), cam.WorldToScreenPoint(world), 0.01f);
    }

    [Fact]
    public void A_ray_through_a_pixel_passes_through_the_world_point_seen_there()
    {
        RenderFixture.Start();
        var cam = RenderFixture.Camera(new Vector3(1, 2, 3), MathX.Euler(20, -40, 0));
        // Twelve units ahead and off to one side, so the ray has to differ from the camera's
        // forward axis.
        var target = cam.Transform.Position + MathX.Rotate(cam.Transform.Rotation, new Vector3(2, -1, 12));
        var s = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        // The dot product gives the distance along the ray to the point nearest the target,
        // provided the direction has unit length. Any sideways miss then remains as the gap
        // checked next.
        var along = Vector3.Dot(target - ray.Origin, ray.Direction);
        Near(target, ray.GetPoint(along), 0.01f);
        // Leaves room for a ray that starts on the near plane, whose off-centre points are further
        // from the camera than NearClip.
        Assert.True(Vector3.Distance(ray.Origin, cam.Transform.Position) <= cam.NearClip * 1.8f);
    }

    [Fact]
    public void Depth_zero_gives_the_camera_position_and_the_aspect_follows_the_screen_until_set()
    {
        RenderFixture.Start();
        var cam = RenderFixture.Camera(new Vector3(5, 6, 7));
        // At depth zero the view has no width, so a screen point maps to the camera itself.
        Near(new Vector3(5, 6, 7), cam.ScreenToWorldPoint(new Vector3(Screen.Width / 2, Screen.Height / 2, 0)));
        Assert.Equal(1280f / 720f, cam.Aspect, 4);
        Screen.SetResolution(800, 800, false);
        Assert.Equal(1f, cam.Aspect, 4);
        // A set aspect stops following the screen: 1024 by 768 would give 1.333, yet 1.778 stays
        // until ResetAspect.
        cam.Aspect = 1.7777778f;
        Screen.SetResolution(1024, 768, false);
        Assert.Equal(1.7777778f, cam.Aspect, 4);
        cam.ResetAspect();
        Assert.Equal(1024f / 768f, cam.Aspect, 4);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_MainCamera_else_the_first_enabled()
    {
        RenderFixture.Start();
        // Created first on purpose, so the tagged camera must win by its tag and not by its order.
        var plain = RenderFixture.Camera(tag: SceneObject.Untagged);
        var main = RenderFixture.Camera(tag: Camera.MainCameraTag);
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Same(plain, Camera.Main);
        // Deactivating the object rules its camera out although the component is still enabled,
        // and with no candidate left Main is null.
        plain.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void The_main_camera_is_found_without_a_rendering_system()
    {
        // Clears what earlier tests started; RenderFixture.Start is deliberately not called
        // afterwards.
        EngineLoop.Reset();
        var cam = RenderFixture.Camera();
        Assert.Same(cam, Camera.Main);
    }

    [Fact]
    public void The_matrices_given_to_the_GPU_show_the_world_unmirrored_and_flip_the_winding_of_front_faces()
    {
        RenderFixture.Start();
        var cam = RenderFixture.Camera(new Vector3(2, 1, -5), MathX.Euler(10, 30, 0));
        var vp = cam.ViewProjectionMatrix;
        // Goes from world to clip space and divides by W, giving coordinates from -1 to 1 with y
        // upward, unlike screen points.
        Vector2 Ndc(Vector3 p)
        {
            var c = Vector4.Transform(new Vector4(p, 1f), vp);
            return new Vector2(c.X / c.W, c.Y / c.W);
        }
        var t = cam.Transform;
        var ahead = t.Position + t.Forward * 8f;
        Assert.True(Ndc(ahead + t.Right).X > 0.05f, "+X of the camera must land right of the centre");
        Assert.True(Ndc(ahead + t.Up).Y > 0.05f, "+Y of the camera must land above the centre");
        // A triangle facing the camera (cross(b - a, c - a) toward it) turns clockwise in clip space,
        // which OpenGL calls a back face: that is why the presenter culls OpenGL's front faces.
        var a = ahead - t.Right - t.Up;
        var b = ahead - t.Right + t.Up;
        var c = ahead + t.Right + t.Up;
        Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), -t.Forward) > 0f);
        var (na, nb, nc) = (Ndc(a), Ndc(b), Ndc(c));
        // Twice the signed area, negative when clockwise with y up. For corners (-1,-1), (-1,1)
        // and (1,1) it is 0 * 2 - 2 * 2 = -4.
        var signedArea = (nb.X - na.X) * (nc.Y - na.Y) - (nb.Y - na.Y) * (nc.X - na.X);
        Assert.True(signedArea < 0f, "front faces come out clockwise");
    }

    [Fact]
    public void Projection_puts_the_near_and_far_planes_at_the_ends_of_the_depth_range()
    {
        var p = Camera.Perspective(60f, 16f / 9f, 0.5f, 200f);
        var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, 200f, 1), p);
        // Depth counts after the division by W: 0.5 maps to -1 and 200 to 1, the range OpenGL uses
        // by default.
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }
}
