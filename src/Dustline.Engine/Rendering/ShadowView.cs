using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// The box the sun's shadow map covers this frame: a square seen along the sun's rays that lies mostly
/// ahead of the camera, deep enough along the rays to take in whatever stands between the sun and the
/// ground there. Its centre moves in whole texels of the map, so the shadows' edges stay put while the
/// camera turns or walks (a box that slid by fractions of a texel would make every edge shimmer).
/// </summary>
public readonly struct ShadowView
{
    /// <summary>Share of the shadow distance the box's half-width takes.</summary>
    public const float HalfWidthShare = 0.55f;

    /// <summary>How far ahead of the camera the box's centre lies, as a share of the shadow distance.</summary>
    public const float AheadShare = 0.42f;

    /// <summary>Half the depth of the box along the sun's rays (metres): tall buildings and hills between the sun and the ground still cast.</summary>
    public const float HalfDepth = 160f;

    /// <summary>Outer share of the box over which the shadows fade out, so its edge never shows as a line.</summary>
    public const float EdgeFade = 0.18f;

    private ShadowView(Matrix4x4 lightView, float halfWidth, int resolution, Vector3 center)
    {
        LightView = lightView;
        HalfWidth = halfWidth;
        Resolution = resolution;
        Center = center;
        Projection = Orthographic(halfWidth, HalfDepth);
        LightViewProjection = lightView * Projection;
        // Clip space (-1 to 1) to the map's texture space (0 to 1), depth included.
        ShadowMatrix = LightViewProjection * Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
    }

    /// <summary>World space to the sun's own space (x, y across the rays, z along them), centred on the box.</summary>
    public Matrix4x4 LightView { get; }

    /// <summary>The sun's space to clip space (OpenGL depth range).</summary>
    public Matrix4x4 Projection { get; }

    /// <summary><see cref="LightView"/> then <see cref="Projection"/>: what the depth pass draws with.</summary>
    public Matrix4x4 LightViewProjection { get; }

    /// <summary>World space to the map's texture coordinates (x, y) and stored depth (z), each 0 to 1 inside the box.</summary>
    public Matrix4x4 ShadowMatrix { get; }

    /// <summary>Half the side of the square the map covers (metres).</summary>
    public float HalfWidth { get; }

    /// <summary>The map's side in texels.</summary>
    public int Resolution { get; }

    /// <summary>Where the box is centred (world space, after the snap to texels).</summary>
    public Vector3 Center { get; }

    /// <summary>One texel's side on the ground seen along the rays (metres).</summary>
    public float TexelSize => 2f * HalfWidth / Resolution;

    /// <summary>
    /// The box for a camera at <paramref name="cameraPosition"/> looking along <paramref name="cameraForward"/>,
    /// with the sun turned by <paramref name="sunRotation"/> (its rays along that rotation's forward axis),
    /// shadows reaching <paramref name="distance"/> metres ahead in a map of <paramref name="resolution"/> texels.
    /// </summary>
    public static ShadowView Fit(Vector3 cameraPosition, Vector3 cameraForward, Quaternion sunRotation, float distance, int resolution)
    {
        var halfWidth = MathF.Max(1f, distance * HalfWidthShare);
        var flat = new Vector3(cameraForward.X, 0f, cameraForward.Z);
        // Looking straight up or down the box simply sits round the camera.
        var ahead = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) * (distance * AheadShare) : Vector3.Zero;
        var wanted = cameraPosition + ahead;

        var rotation = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(sunRotation));
        var toLight = Matrix4x4.Transpose(rotation);
        var local = Vector3.Transform(wanted, toLight);
        var texel = 2f * halfWidth / resolution;
        local.X = MathF.Round(local.X / texel) * texel;
        local.Y = MathF.Round(local.Y / texel) * texel;
        var center = Vector3.Transform(local, rotation);
        var lightView = toLight * Matrix4x4.CreateTranslation(-local);
        return new ShadowView(lightView, halfWidth, resolution, center);
    }

    /// <summary>A left-handed orthographic box (x, y within the half-width, z within the half-depth) to OpenGL clip space.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfDepth) => new(
        1f / halfWidth, 0, 0, 0,
        0, 1f / halfWidth, 0, 0,
        0, 0, 1f / halfDepth, 0,
        0, 0, 0, 1);

    /// <summary>Whether a sphere reaches into the box (a caster whose shadow may fall inside it).</summary>
    public bool Touches(Vector3 center, float radius)
    {
        var p = Vector3.Transform(center, LightView);
        return MathF.Abs(p.X) < HalfWidth + radius && MathF.Abs(p.Y) < HalfWidth + radius && MathF.Abs(p.Z) < HalfDepth + radius;
    }

    /// <summary>
    /// Whether the map casts the full shadow all round a sphere (inside the box and clear of its fading
    /// edge): there a stand-in such as a round shadow under a model would darken the ground twice.
    /// </summary>
    public bool FullyCovers(Vector3 center, float radius)
    {
        var p = Vector3.Transform(center, LightView);
        var inner = HalfWidth * (1f - EdgeFade) - radius;
        return inner > 0f && MathF.Abs(p.X) < inner && MathF.Abs(p.Y) < inner && MathF.Abs(p.Z) < HalfDepth - radius;
    }

    /// <summary>How strong the shadow is at a world point (1 well inside the box, fading to 0 at its edge), as the lit shader works it out.</summary>
    public float Strength(Vector3 world)
    {
        var uv = Vector3.Transform(world, ShadowMatrix);
        var edge = MathF.Max(MathF.Abs(uv.X - 0.5f), MathF.Abs(uv.Y - 0.5f)) * 2f;
        return MathX.Clamp01((1f - edge) / EdgeFade);
    }
}
