using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;

namespace Dustline.Game.Shell;

/// <summary>
/// The animation of the newest open level's button: its box swells and settles, and a halo behind it breathes.
/// Scene builders add it disabled to every level button; the level list enables the newest one's.
/// </summary>
public sealed class NewestLevelAnimator : Component
{
    /// <summary>Pulses per second.</summary>
    public const float Rate = 1.1f;

    /// <summary>How far the box swells at the top of a pulse, as a share of its size.</summary>
    public const float Swell = 0.07f;

    /// <summary>Shown and faded while the animation runs (a halo behind the button); optional.</summary>
    public Image? glow;

    /// <summary>The button's frame, whose outline glows in the accent colour while the animation runs; optional.</summary>
    public Image? frame;

    /// <summary>The outline colour at the top of a pulse.</summary>
    public Color highlight = new(1f, 0.69f, 0.16f);

    private Color _baseOutline;
    private float _baseThickness;
    private RectLayout? _layout;
    private Vector2 _baseSize;
    private float _phase;

    /// <summary>True while the pulse runs.</summary>
    public bool IsAnimating => IsActiveAndEnabled;

    protected override void OnEnable()
    {
        _layout = GetComponent<RectLayout>();
        if (_layout != null) _baseSize = _layout.Size;
        _phase = 0f;
        if (frame != null)
        {
            _baseOutline = frame.OutlineColor;
            _baseThickness = frame.OutlineThickness;
            frame.OutlineThickness = MathF.Max(_baseThickness, 3f);
        }
        glow?.SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        // Real time, so the hint moves even if something paused the world.
        _phase += Time.UnscaledDeltaTime * Rate * MathF.Tau;
        var wave = 0.5f - 0.5f * MathF.Cos(_phase);
        if (_layout != null) _layout.Size = _baseSize * (1f + Swell * wave);
        if (glow != null) glow.Color = glow.Color.WithAlpha(0.2f + 0.6f * wave);
        if (frame != null) frame.OutlineColor = Color.Lerp(highlight.WithAlpha(0.45f), highlight, wave);
    }

    protected override void OnDisable()
    {
        if (_layout != null) _layout.Size = _baseSize;
        if (frame != null)
        {
            frame.OutlineColor = _baseOutline;
            frame.OutlineThickness = _baseThickness;
        }
        glow?.SceneObject.SetActive(false);
    }
}
