using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// A view into the world from its object's position along its forward (+Z) axis, with +X to the
/// right and +Y up on screen. Screen points are window pixels with the origin at the top-left corner,
/// x to the right and y down; their z is the distance in front of the camera in world units. Works
/// headless too (it then uses the <see cref="Screen"/> size).
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag of the scene's main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private float? _aspect;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    /// <summary>Nothing nearer than this is drawn.</summary>
    public float NearClip = 0.1f;

    /// <summary>Nothing further than this is drawn (the quality level's draw distance may cut earlier).</summary>
    public float FarClip = 1000f;

    /// <summary>
    /// When set, this camera draws as far as its far clip whatever the quality level's draw distance (a
    /// rifle scope over a long range must show what lies kilometres out).
    /// </summary>
    public bool OwnDrawDistance;

    /// <summary>
    /// Multiplies the level-of-detail distances for this camera: a zoomed view shows far objects as large
    /// as near ones, so it keeps their full meshes further out.
    /// </summary>
    public float LodScale = 1f;

    /// <summary>How far this camera draws: its far clip, within the quality level's draw distance unless <see cref="OwnDrawDistance"/>.</summary>
    public float DrawDistance => OwnDrawDistance ? FarClip : MathF.Min(QualitySettings.DrawDistance, FarClip);

    /// <summary>Among cameras tagged alike, the main camera is the enabled one with the highest depth.</summary>
    public float Depth;

    /// <summary>Width over height. Follows the screen until set; <see cref="ResetAspect"/> makes it follow again.</summary>
    public float Aspect
    {
        get => _aspect ?? (float)Screen.Width / Math.Max(1, Screen.Height);
        set => _aspect = value > 0f && float.IsFinite(value) ? value : null;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>
    /// The enabled camera on an object tagged "MainCamera", else the first enabled camera; null when none.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            var list = RenderSystem.Current?.Cameras ?? (IReadOnlyList<Camera>)SceneObject.FindObjectsOfType<Camera>();
            Camera? tagged = null, first = null;
            // By index: walking the list through its interface would box an enumerator on every call.
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.IsActiveAndEnabled || c.IsDestroyed) continue;
                first ??= c;
                if (c.CompareTagSafe(MainCameraTag) && (tagged == null || c.Depth > tagged.Depth)) tagged = c;
            }
            return tagged ?? first;
        }
    }

    private bool CompareTagSafe(string tag) => SceneObject.CompareTag(tag);

    /// <summary>World space to the camera's own space (x right, y up, z forward), without scale.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>
    /// How far <paramref name="world"/> lies ahead of the camera along its forward axis: what the draw
    /// distance culls and the fog fades by (a plane, as the far clip plane is, not a sphere).
    /// </summary>
    public float ViewDepth(Vector3 world) => Vector3.Dot(world - Transform.Position, Transform.Forward);

    /// <summary>Camera space to clip space (OpenGL depth range, w = distance in front of the camera).</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClip, FarClip);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>A left-handed perspective: x right, y up, z forward in; clip space with w = z out.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathX.Deg2Rad * 0.5f);
        var a = (far + near) / (far - near);
        var b = -2f * far * near / (far - near);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, a, 1,
            0, 0, b, 0);
    }

    /// <summary>Where a world point appears: x and y in window pixels (top-left origin), z its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, ViewMatrix);
        var tan = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        var z = local.Z;
        var safeZ = MathF.Abs(z) < MathX.Epsilon ? MathX.Epsilon : z;
        var ndcX = local.X / (safeZ * tan * Aspect);
        var ndcY = local.Y / (safeZ * tan);
        return new Vector3((ndcX * 0.5f + 0.5f) * Screen.Width, (0.5f - ndcY * 0.5f) * Screen.Height, z);
    }

    /// <summary>The world point at window pixel (x, y) and distance z in front of the camera (z = 0 gives the camera's position).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = CameraSpaceDirection(screen.X, screen.Y);
        return Transform.Position + Vector3.Transform(dir * screen.Z, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through window pixel (x, y) into the world.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dir = Vector3.Transform(CameraSpaceDirection(screen.X, screen.Y), Transform.Rotation);
        return new Ray(Transform.Position + dir * NearClip, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>Viewport points run from (0, 0) at the top left to (1, 1) at the bottom right.</summary>
    public Ray ViewportPointToRay(Vector2 viewport) => ScreenPointToRay(new Vector2(viewport.X * Screen.Width, viewport.Y * Screen.Height));

    /// <summary>The camera-space direction through a pixel, scaled so its z is 1.</summary>
    private Vector3 CameraSpaceDirection(float x, float y)
    {
        var tan = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        var ndcX = x / Math.Max(1, Screen.Width) * 2f - 1f;
        var ndcY = 1f - y / Math.Max(1, Screen.Height) * 2f;
        return new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
    }

    protected internal override void OnEnable() => RenderSystem.Current?.Register(this);

    protected internal override void OnDisable() => RenderSystem.Current?.Unregister(this);
}
