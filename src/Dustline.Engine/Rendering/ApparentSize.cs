using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Keeps a small bright effect (a muzzle flash) readable far off: beyond <see cref="FullSizeDistance"/>
/// from the main camera the object grows with its distance, so it covers as much of the view as it does
/// at that distance, up to <see cref="MaxScale"/> times its own size. A narrower view (a scope) counts
/// as nearer, so a zoomed view does not see it swollen. Its scale is set each frame after the updates.
/// </summary>
public sealed class ApparentSize : Component
{
    /// <summary>Field of view the distance is measured against (degrees): a wider view makes things smaller, a narrower one larger.</summary>
    public const float ReferenceFieldOfView = 60f;

    /// <summary>Up to this distance from the camera (metres) the object has its own size.</summary>
    public float FullSizeDistance = 20f;

    /// <summary>The most it grows.</summary>
    public float MaxScale = 3f;

    private Vector3 _baseScale;

    protected internal override void Awake() => _baseScale = Transform.LocalScale;

    protected internal override void LateUpdate()
    {
        if (Camera.Main is not { } camera) return;
        Transform.LocalScale = _baseScale * ScaleAt(Vector3.Distance(camera.Transform.Position, Transform.Position), camera.FieldOfView);
    }

    /// <summary>How much larger than its own size the object is drawn at <paramref name="distance"/> with a view <paramref name="fieldOfView"/> degrees high.</summary>
    public float ScaleAt(float distance, float fieldOfView)
    {
        var view = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad) / MathF.Tan(ReferenceFieldOfView * 0.5f * MathX.Deg2Rad);
        return Math.Clamp(distance * view / MathF.Max(FullSizeDistance, 0.01f), 1f, MathF.Max(1f, MaxScale));
    }
}
