/*
 * Checks the components that report panels, buttons and rewarded-ad clicks to analytics, by
 * reading back the events written to the test's own file. The constructor loads scene "S", which
 * supplies the scene part of names of the form "UI: scene: panel: action". Tests build
 * switched-off objects with Make, set any custom names, activate the children before the root, and
 * then click. Reports depend on the SDK being initialised, so UseAnalytics comes first, and tests
 * of the uninitialised state pass false to it.
 */
using System.Text.Json;
using Dustline.Engine.Core;
using Dustline.Game.Ads;
using Dustline.Kits.Analytics;

namespace Dustline.Game.Tests.Ads;

public sealed class AnalyticsComponentsTests : AdsFixture
{
    private const string SceneName = "S";

    public AnalyticsComponentsTests()
    {
        // Both scenes are empty; "Other" is there for the test that changes scene while a button
        // lives on.
        Engine.Core.Scenes.SetBuildList([new SimpleSceneBuilder(SceneName, _ => { }), new SimpleSceneBuilder("Other", _ => { })]);
        Engine.Core.Scenes.Load(SceneName);
        EngineLoop.Frame(Dt);
    }

    /// <summary>A switched-off object with the components a scene editor would give it (button first).</summary>
    private static SceneObject Make(string name, SceneObject? parent, bool button, bool analytics)
    {
        var o = parent == null ? new SceneObject(name) : new SceneObject(name, parent.Transform);
        // Switched off before the components are added, so a test can still set fields and build
        // children, and an opening is reported only when the test activates the object.
        o.SetActive(false);
        if (button) o.AddComponent<TestButton>();
        if (analytics) o.AddComponent<AnalyticsEvents>();
        return o;
    }

    /// <summary>
    /// Invokes the click event directly without looking at whether the object is active, which lets
    /// a test click a hidden button too.
    /// </summary>
    private static void Click(SceneObject o) => o.GetComponent<TestButton>()!.Click();

    [Fact]
    public void A_canvas_panel_and_its_button_report_with_the_main_scene_panel_name()
    {
        var sink = UseAnalytics();
        // This canvas is not reported under its own name: the panel part becomes "Main Scene", for
        // its own events and for the button below it.
        var canvas = Make("MainCanvas", null, button: false, analytics: true);
        var b = Make("B", canvas, button: true, analytics: true);
        b.SetActive(true);
        canvas.SetActive(true);
        Click(b);
        canvas.SetActive(false);

        // The list is exact, so it also shows that the button sends nothing of its own when it
        // appears or disappears with the canvas.
        Assert.Equal(["UI: S: Main Scene: Opens", "UI: S: Main Scene: B_ButtonClick", "UI: S: Main Scene: close"], AnalyticsEventsWritten(sink));
    }

    [Fact]
    public void A_named_panel_gives_its_own_name_to_the_buttons_below_it()
    {
        var sink = UseAnalytics();
        var shop = Make("ShopPanel", null, button: false, analytics: true);
        // Row carries no AnalyticsEvents, so the search for the panel name has to pass over it and
        // go on up to ShopPanel.
        var row = Make("Row", shop, button: false, analytics: false);
        var buy = Make("Buy", row, button: true, analytics: true);
        row.SetActive(true);
        buy.SetActive(true);
        shop.SetActive(true);
        Click(buy);
        shop.SetActive(false);

        Assert.Equal(["UI: S: ShopPanel: Opens", "UI: S: ShopPanel: Buy_ButtonClick", "UI: S: ShopPanel: close"], AnalyticsEventsWritten(sink));
    }

    [Fact]
    public void The_nearest_tagged_ancestor_gives_the_panel_name()
    {
        var sink = UseAnalytics();
        var outer = Make("Outer", null, button: false, analytics: true);
        var inner = Make("Inner", outer, button: false, analytics: true);
        var ok = Make("Ok", inner, button: true, analytics: true);
        inner.SetActive(true);
        ok.SetActive(true);
        outer.SetActive(true);
        Click(ok);

        // Only the last line is compared, because the openings of Outer and Inner are written
        // before the click.
        Assert.Equal("UI: S: Inner: Ok_ButtonClick", AnalyticsEventsWritten(sink)[^1]);
        Assert.Same(inner, AnalyticsEvents.getParent(ok.Transform));
        // The search starts above the object given: Inner is tagged itself, yet its result is
        // Outer. With no tagged object above, as for Outer, the result is null.
        Assert.Same(outer, AnalyticsEvents.getParent(inner.Transform));
        Assert.Null(AnalyticsEvents.getParent(outer.Transform));
    }

    [Fact]
    public void A_button_without_a_tagged_ancestor_reports_the_main_scene_panel()
    {
        var sink = UseAnalytics();
        var plain = Make("Holder", null, button: false, analytics: false);
        var lone = Make("Lone", plain, button: true, analytics: true);
        lone.SetActive(true);
        plain.SetActive(true);
        Click(lone);
        // Holder is untagged, so it reports no opening, and the button falls back to "Main Scene"
        // for the panel part.
        Assert.Equal(["UI: S: Main Scene: Lone_ButtonClick"], AnalyticsEventsWritten(sink));
    }

    [Fact]
    public void A_tagged_ancestor_that_never_opened_while_initialised_leaves_the_panel_part_empty()
    {
        var sink = UseAnalytics(initialise: false);
        var panel = Make("Settings", null, button: false, analytics: true);
        var b = Make("B", panel, button: true, analytics: true);
        b.SetActive(true);
        // The panel opens before the SDK is initialised, and its name is therefore not available
        // to the button later on.
        panel.SetActive(true);
        Click(b);
        Assert.Empty(AnalyticsEventsWritten(sink));

        AnalyticsSdk.Initialize();
        Click(b);
        // The empty part between the colons differs from the "Main Scene" fallback: a tagged
        // ancestor was found, but it had no name to give. The single entry also shows that the
        // earlier click was dropped, not sent late.
        Assert.Equal(["UI: S: : B_ButtonClick"], AnalyticsEventsWritten(sink));
    }

    [Theory]
    [InlineData(false, false, false, "UI: S: Panel: Btn_ButtonClick")]
    [InlineData(true, false, false, "UI: Shop: Panel: Btn_ButtonClick")]
    [InlineData(false, true, false, "UI: S: Offers: Btn_ButtonClick")]
    [InlineData(false, false, true, "UI: S: Panel: Watch_ButtonClick")]
    [InlineData(true, true, true, "UI: Shop: Offers: Watch_ButtonClick")]
    public void Custom_names_replace_the_scene_panel_and_button_names(bool scene, bool panel, bool button, string expected)
    {
        var sink = UseAnalytics();
        var p = Make("Panel", null, button: false, analytics: true);
        var b = Make("Btn", p, button: true, analytics: true);
        // The custom names go on the button's component, not the panel's. The three names are
        // filled in for each row and only the flags vary, so the first row shows that a name
        // without its flag is ignored.
        var e = b.GetComponent<AnalyticsEvents>()!;
        (e.customSceen, e.CustomSceenName) = (scene, "Shop");
        (e.customPanel, e.customPanelName) = (panel, "Offers");
        (e.customButton, e.customButtonName) = (button, "Watch");
        b.SetActive(true);
        p.SetActive(true);
        Click(b);
        Assert.Equal(expected, AnalyticsEventsWritten(sink)[^1]);
        // After the click TempPanelname holds the panel name that went into the event, whether
        // custom or taken from the ancestor.
        Assert.Equal(panel ? "Offers" : "Panel", e.TempPanelname);
    }

    [Fact]
    public void A_panel_with_a_custom_panel_name_and_custom_suffixes_uses_them()
    {
        var sink = UseAnalytics();
        var p = Make("PausePanelCanvas", null, button: false, analytics: true);
        var e = p.GetComponent<AnalyticsEvents>()!;
        // The names and suffixes are set while the panel is still off, so that its first opening
        // already uses them.
        e.customPanel = true;
        e.customPanelName = "Pause";
        e.OpenString = "Shown";
        e.closeString = "Hidden";
        p.SetActive(true);
        p.SetActive(false);
        Assert.Equal(["UI: S: Pause: Shown", "UI: S: Pause: Hidden"], AnalyticsEventsWritten(sink));
    }

    [Fact]
    public void The_identifier_follows_renames_and_scene_changes()
    {
        var sink = UseAnalytics();
        var b = Make("Play", null, button: true, analytics: true);
        b.SetActive(true);
        Click(b);
        // The rename falls between two clicks, so the second event is right only if the name is
        // read at click time and not stored when the button is first shown.
        b.Name = "Continue";
        Click(b);
        // Without this the button would go away with scene "S" and could not be clicked in
        // "Other".
        SceneObject.KeepAcrossLoads(b);
        Engine.Core.Scenes.Load("Other");
        EngineLoop.Frame(Dt);
        Click(b);
        Assert.Equal(["UI: S: Main Scene: Play_ButtonClick", "UI: S: Main Scene: Continue_ButtonClick", "UI: Other: Main Scene: Continue_ButtonClick"],
            AnalyticsEventsWritten(sink));
    }

    [Fact]
    public void A_button_shown_again_and_again_reports_each_click_once()
    {
        var sink = UseAnalytics();
        var panel = Make("Menu", null, button: false, analytics: false);
        var b = Make("Shop", panel, button: true, analytics: true);
        b.SetActive(true);
        // The button itself stays switched on; it is shown and hidden through its panel, which
        // enables and disables its component each round.
        for (var i = 0; i < 3; i++)
        {
            panel.SetActive(true);
            panel.SetActive(false);
        }
        var events = b.GetComponent<AnalyticsEvents>()!;
        events.Enabled = false;
        events.Enabled = true;
        panel.SetActive(true);
        Click(b);
        Assert.Single(AnalyticsEventsWritten(sink));
        // After the rounds, the toggled Enabled and the last showing, one handler is attached. If
        // handlers piled up, a single click would be reported several times.
        Assert.Equal(1, b.GetComponent<TestButton>()!.OnClick.HandlerCount);

        panel.SetActive(false);
        Click(b); // a hidden button's component is disabled and reports nothing
        // The click event was still invoked here, so the unchanged count comes from the component
        // and not from the button.
        Assert.Single(AnalyticsEventsWritten(sink));
    }

    [Fact]
    public void Before_initialisation_panels_and_buttons_send_nothing_and_nothing_is_queued()
    {
        var sink = UseAnalytics(initialise: false);
        var panel = Make("MainCanvas", null, button: false, analytics: true);
        var b = Make("B", panel, button: true, analytics: true);
        b.SetActive(true);
        panel.SetActive(true);
        Click(b);
        panel.SetActive(false);
        AnalyticsSdk.Initialize();
        // The opening, click and closing made before the initialisation are lost for good;
        // initialising does not write them afterwards.
        Assert.Empty(AnalyticsEventsWritten(sink));
        // Not even a warning is logged for them.
        Assert.Equal(0, LogCount(LogLevel.Warning, "not initialised"));
    }

    [Fact]
    public void The_starter_initialises_analytics_before_its_first_frame()
    {
        var sink = UseAnalytics(initialise: false);
        new SceneObject("Analytics").AddComponent<AnalyticsStarter>();
        // Adding the component does not initialise the SDK yet; that happens in the course of the
        // next frame.
        Assert.False(AnalyticsSdk.IsInitialized);
        EngineLoop.Frame(Dt);
        Assert.True(AnalyticsSdk.IsInitialized);
        var p = Make("Shop", null, button: false, analytics: true);
        p.SetActive(true);
        Assert.Equal(["UI: S: Shop: Opens"], AnalyticsEventsWritten(sink));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_ad_button_sends_the_rewarded_ad_custom_event_on_each_click(bool withManager)
    {
        var sink = UseAnalytics();
        // The outcome must be the same with and without an ad manager, so the assertions below do
        // not look at withManager.
        if (withManager) AdsObjects.Create();
        var o = new SceneObject("GetCoins");
        o.AddComponent<TestButton>();
        var details = o.AddComponent<SendAnalyticsDetails>();
        // The component has its button in CurrentButton after this frame, so the clicks must come
        // later.
        EngineLoop.Frame(Dt);
        Assert.Same(o.GetComponent<TestButton>(), details.CurrentButton);

        Click(o);
        Click(o);
        var lines = File.ReadAllLines(sink.FilePath).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l =>
        {
            Assert.Equal("RewardedAd", l.GetProperty("event").GetString());
            var values = l.GetProperty("values");
            // No field of the component was set, so "MainMenu" and "Get Coins" are its default
            // values.
            Assert.Equal("Get Coins", values.GetProperty("MainMenu").GetString());
            Assert.Single(values.EnumerateObject());
        });
    }
}
