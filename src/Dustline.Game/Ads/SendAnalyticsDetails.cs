using Dustline.Engine.Core;

namespace Dustline.Game.Ads;

/// <summary>
/// On a rewarded-ad button: each click sends the custom event "RewardedAd" with the one value
/// <see cref="SceneName"/> = <see cref="ReasonForCallingAd"/>, through <see cref="AdsManager.SendAnalytics(string, string, string)"/>.
/// </summary>
public sealed class SendAnalyticsDetails : Component
{
    public enum EventType
    {
        RewardedAd = 0,
    }

    public const string RewardedAdEvent = "RewardedAd";

    public EventType eventType = EventType.RewardedAd;
    public string SceneName = "MainMenu";
    public string ReasonForCallingAd = "Get Coins";

    /// <summary>The button on the same scene object, found before the first frame.</summary>
    public Component? CurrentButton;

    private SceneEvent? _click;

    protected override void Start()
    {
        if (UiButtons.Find(SceneObject) is not { } button)
        {
            Log.Warn($"'{SceneObject.Name}' reports rewarded-ad clicks but has no button");
            return;
        }
        CurrentButton = button.Button;
        _click = button.OnClick;
        _click.AddListener(ReportClickedEvent);
    }

    protected override void OnDestroy() => _click?.RemoveListener(ReportClickedEvent);

    /// <summary>The click listener.</summary>
    public void ReportClickedEvent()
    {
        if (eventType == EventType.RewardedAd) AdsManager.instance.SendAnalytics(RewardedAdEvent, SceneName, ReasonForCallingAd);
    }
}
