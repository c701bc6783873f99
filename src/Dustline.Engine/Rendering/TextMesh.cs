using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>Which point of a text block sits at the object's position.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// Text placed in the world (floating scores, a dashboard readout). It lies in the object's local XY
/// plane and reads left to right along +X when seen looking along the object's forward axis, or always
/// faces the camera with <see cref="FaceCamera"/>. Drawn after the 3D world, hidden by what stands in front.
/// </summary>
public sealed class TextMesh : Component
{
    public string Text = "";

    /// <summary>Height of one line in world units (before the object's scale).</summary>
    public float CharacterSize = 0.5f;

    public Color Color = Color.White;

    public TextAnchor Anchor = TextAnchor.MiddleCenter;

    /// <summary>Turn toward the camera each frame instead of keeping the object's rotation.</summary>
    public bool FaceCamera;

    /// <summary>Line height as a share of <see cref="CharacterSize"/>.</summary>
    public float LineSpacing = 1.1f;

    protected internal override void OnEnable() => RenderSystem.Current?.Register(this);

    protected internal override void OnDisable() => RenderSystem.Current?.Unregister(this);
}
