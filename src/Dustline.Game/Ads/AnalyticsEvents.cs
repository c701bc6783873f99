using System.Diagnostics.CodeAnalysis;
using Dustline.Engine.Core;
using Dustline.Kits.Analytics;

namespace Dustline.Game.Ads;

/// <summary>
/// Reports how players move through the menus: on a panel, a design event when it opens and when it closes;
/// on a button, one for each click. The identifier is "UI: scene: panel: " for a panel and
/// "UI: scene: panel: button_" for a button, followed by the action's suffix. A button takes its panel name
/// from the nearest ancestor carrying this component (the name that ancestor used last), or "Main Scene" when
/// none does. Nothing is sent before the analytics SDK is initialised.
/// </summary>
/// <remarks>Scene builders add the button before this component, so that it is seen as a button when first enabled.</remarks>
public sealed class AnalyticsEvents : Component
{
    /// <summary>The panel name of a canvas, and of a button without a tagged ancestor.</summary>
    public const string MainScenePanel = "Main Scene";

    private string _eventString = "";

    public bool customSceen;
    public bool customPanel;
    public bool customButton;
    public string CustomSceenName = "";
    public string customPanelName = "";
    public string customButtonName = "";

    /// <summary>The panel name of the last identifier this component built; read by the buttons below it.</summary>
    public string TempPanelname = "";

    public string OpenString = "Opens";
    public string closeString = "close";
    public string clickString = "ButtonClick";

    private SceneEvent? _listenedClick;

    /// <summary>The identifier built last (without the action's suffix).</summary>
    public string LastEventString => _eventString;

    /// <summary>Builds the identifier from the scene, panel and button names as they are now.</summary>
    public string GetEventString()
    {
        var scene = customSceen ? CustomSceenName : Engine.Core.Scenes.ActiveName;
        var button = customButton ? customButtonName : SceneObject.Name;
        string panel;
        string id;
        if (UiButtons.Find(SceneObject) != null)
        {
            if (customPanel) panel = customPanelName;
            else if (getParent(Transform) is { } tagged) panel = tagged.GetComponent<AnalyticsEvents>()!.TempPanelname;
            else panel = MainScenePanel;
            id = "UI: " + scene + ": " + panel + ": " + button + "_";
        }
        else
        {
            if (customPanel) panel = customPanelName;
            else if (SceneObject.Name.Contains("Canvas", StringComparison.Ordinal)) panel = MainScenePanel;
            else panel = SceneObject.Name;
            id = "UI: " + scene + ": " + panel + ": ";
        }
        TempPanelname = panel;
        _eventString = id;
        return id;
    }

    /// <summary>The nearest ancestor (from the direct parent upward) carrying an <see cref="AnalyticsEvents"/>, or null.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public static SceneObject? getParent(Transform transform)
    {
        for (var t = transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<AnalyticsEvents>() != null) return t.SceneObject;
        return null;
    }

    /// <summary>The click listener.</summary>
    public void ButtonEvent()
    {
        if (AnalyticsSdk.IsInitialized) AnalyticsSdk.NewDesignEvent(GetEventString() + clickString);
    }

    protected override void OnEnable()
    {
        if (UiButtons.Find(SceneObject) is { } button)
        {
            // One listener while enabled: adding one at every enabling would report each click once per time
            // the panel was ever shown.
            _listenedClick = button.OnClick;
            _listenedClick.AddListener(ButtonEvent);
            return;
        }
        if (AnalyticsSdk.IsInitialized) AnalyticsSdk.NewDesignEvent(GetEventString() + OpenString);
    }

    protected override void OnDisable()
    {
        if (_listenedClick != null)
        {
            _listenedClick.RemoveListener(ButtonEvent);
            _listenedClick = null;
            return;
        }
        if (UiButtons.Find(SceneObject) == null && AnalyticsSdk.IsInitialized)
            AnalyticsSdk.NewDesignEvent(GetEventString() + closeString);
    }
}
