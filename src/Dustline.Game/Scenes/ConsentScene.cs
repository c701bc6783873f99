using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Dustline.Game.Ads;
using Dustline.Game.Content.Ui;
using Dustline.Game.Shell;
using Anchor = Dustline.Engine.Ui.RectLayout.Anchor;

namespace Dustline.Game.Scenes;

/// <summary>
/// "Consent", the first scene of the build: the kept-alive ad object, the log switch and the consent panel.
/// Accepting the privacy notice (or a consent given on an earlier launch) starts the ad start-up routine and
/// moves on to the next scene of the build, the main menu.
/// </summary>
public sealed class ConsentScene : ISceneBuilder
{
    public const string NoticeText =
        "Dustline shows ads from its own house network and keeps anonymous statistics of which menus and " +
        "levels are played, on this computer only, to make the game better. Nothing is sent anywhere and " +
        "no personal data is collected.\n\nPlease read the privacy policy and accept it to start playing.";

    public string Name => SceneNames.Consent;

    public IEnumerable<float> Build(Scene scene)
    {
        var logs = new SceneObject("Logs");
        logs.AddComponent(new DisableLogs { ShowLogs = ShellSettings.ShowLogs.Value });

        var ads = AdsObjects.Create();
        HouseAdScreen.Create(ads.Transform);
        yield return 0.3f;

        var canvas = UiKit.Canvas("ConsentCanvas");
        var root = canvas.Transform;
        UiKit.Backdrop(root);
        ShellUi.Picture(root, "Emblem", ShellArt.Emblem).At(Anchor.Top, new Vector2(150f, 150f), new Vector2(0f, 40f));
        UiKit.Title(root, "DUSTLINE", 56f, TextAlign.MiddleCenter).At(Anchor.Top, new Vector2(600f, 64f), new Vector2(0f, 196f));

        var panel = UiKit.Panel(root, "PrivacyPanel").At(Anchor.Top, new Vector2(720f, 380f), new Vector2(0f, 290f));
        panel.SceneObject.Tracked();
        var p = panel.Transform;
        UiKit.Title(p, "Your privacy", UiTheme.HeadingSize).At(Anchor.TopLeft, new Vector2(660f, 40f), new Vector2(30f, 24f));
        ShellUi.Paragraph(p, "Notice", NoticeText, UiTheme.BodySize, UiTheme.MutedText).At(Anchor.TopLeft, new Vector2(660f, 200f), new Vector2(30f, 76f));
        var visit = UiKit.SecondaryButton(p, "PrivacyPolicyLink", "Privacy policy").At(Anchor.BottomLeft, new Vector2(300f, 64f), new Vector2(30f, -28f));
        var accept = UiKit.PrimaryButton(p, "Accept", "Accept").At(Anchor.BottomRight, new Vector2(300f, 64f), new Vector2(-30f, -28f));
        accept.FocusFirst = true;
        visit.SceneObject.Tracked();
        accept.SceneObject.Tracked();
        yield return 0.7f;

        var consent = new SceneObject("PrivacyPolicy");
        var policy = consent.AddComponent(new PrivacyPolicy
        {
            URL = ShellSettings.PrivacyPolicyUrl.Value,
            privacyPanel = panel.SceneObject,
        });
        var next = consent.AddComponent<SceneLoad>();
        visit.OnClick(policy.Visit);
        accept.OnClick(policy.Accept);
        // Consent first starts the ads, then leaves for the menu; the ad object is kept across the load.
        policy.onAccept.AddListener(ads.GetComponent<AdsInitilizer>()!.callads);
        policy.onAccept.AddListener(next.LoadScene);
        yield return 1f;
    }
}
