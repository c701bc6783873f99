using Dustline.Engine.Core;
using Dustline.Engine.Ui;

namespace Dustline.Game.Shell;

/// <summary>Outlines a mode tab in the accent colour while its card is the chosen one, so the player sees which mode Play starts.</summary>
public sealed class ChosenModeMarker : Component
{
    /// <summary>The mode's card; the tab is marked while it is shown.</summary>
    public SceneObject? card;

    /// <summary>The tab's frame.</summary>
    public Image? frame;

    public Color chosen = new(1f, 0.69f, 0.16f);
    public float chosenThickness = 3f;

    private Color _normal;
    private float _normalThickness;
    private bool _marked;

    protected override void Start()
    {
        if (frame == null) return;
        _normal = frame.OutlineColor;
        _normalThickness = frame.OutlineThickness;
    }

    protected override void LateUpdate()
    {
        if (frame == null) return;
        var marked = card is { ActiveInHierarchy: true };
        if (marked == _marked) return;
        _marked = marked;
        frame.OutlineColor = marked ? chosen : _normal;
        frame.OutlineThickness = marked ? chosenThickness : _normalThickness;
    }
}
