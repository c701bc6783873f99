using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Dustline.Game.Combat;
using Dustline.Game.Content.Ui;
using Dustline.Game.Missions;
using Dustline.Game.Scenes.Story;

namespace Dustline.Game.Scenes;

/// <summary>
/// The one-time question of the first-person modes: a small card above the mission's briefing with
/// Easy, Normal and Hard. It shows with the briefing while the player has not chosen a difficulty; a
/// pick saves it, re-tunes the soldiers and targets already standing in the scene and closes the card.
/// Closing the briefing without a pick keeps Normal, and that is remembered too, so the card never comes back.
/// The settings panel changes the choice later (the same saved value).
/// </summary>
public sealed class DifficultyQuestion : Component
{
    /// <summary>The card's size and its gap from the bottom of the screen (reference canvas pixels); it sits under the briefing.</summary>
    public const float CardWidth = 720f, CardHeight = 124f, CardBottom = 6f;

    /// <summary>The briefing panel the card goes with.</summary>
    public SceneObject? briefing;

    /// <summary>The card itself.</summary>
    public SceneObject? card;

    /// <summary>The line beside the heading.</summary>
    public Label? hint;

    /// <summary>The card's line beside its heading.</summary>
    public const string Hint = "How hard should the enemy fight? You can change it in the settings.";

    /// <summary>Whether the card is up now.</summary>
    public bool Shown => card is { ActiveSelf: true };

    /// <summary>Builds the card (switched off) on a mission's panel canvas, for a briefing panel.</summary>
    public static DifficultyQuestion Build(Transform panels, SceneObject briefingPanel)
    {
        var panel = UiKit.Panel(panels, "Difficulty card");
        var rl = panel.GetComponent<RectLayout>()!;
        rl.Place(RectLayout.Anchor.Bottom, new Vector2(CardWidth, CardHeight), new Vector2(0f, -CardBottom), pivot: new Vector2(0.5f, 1f));
        // The question watches the briefing from an object of its own: the card is switched off while it waits.
        var q = new SceneObject("Difficulty question").AddComponent<DifficultyQuestion>();
        var head = UiKit.Text(rl.Transform, "Difficulty heading", "DIFFICULTY", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.Accent);
        head.Bold = true;
        head.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopLeft, new Vector2(160f, 26f), new Vector2(36f, 10f));
        q.hint = UiKit.Text(rl.Transform, "Difficulty hint", Hint, UiTheme.SmallSize, TextAlign.MiddleRight, UiTheme.MutedText);
        q.hint.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopRight, new Vector2(CardWidth - 240f, 26f), new Vector2(-36f, 10f), pivot: new Vector2(1f, 0f));
        var buttons = DifficultyTable.Levels
            .Select(l => ($"Difficulty {l.Name}", l.Name, (Action)(() => q.Choose(l.Difficulty)), l.Difficulty == DifficultyTable.Default))
            .ToArray();
        StoryUi.Buttons(rl.Transform, 14f, buttons);
        // The briefing's OK keeps the keyboard's first focus, so Enter still starts the mission.
        foreach (var b in panel.SceneObject.GetComponentsInChildren<Button>()) b.FocusFirst = false;
        q.briefing = briefingPanel;
        q.card = panel.SceneObject;
        panel.SceneObject.SetActive(false);
        return q;
    }

    /// <summary>Saves a difficulty, tunes the scene to it and closes the card.</summary>
    public void Choose(Difficulty d)
    {
        DifficultyTable.Choose(d);
        DifficultyTable.ApplyToScene(DifficultyTable.Of(d));
        // A sniper job's clock still waiting under its briefing takes the chosen allowance; one already
        // running (the briefing was closed without a pick, and the default stands) is left as it runs.
        if (GameManagerSniper.instance is { allowTimer: false } sniper) sniper.timeLeft = SniperLevels.Countdown(sniper.Level, d);
        card?.SetActive(false);
    }

    protected override void Update()
    {
        if (card == null || briefing == null) return;
        if (card.ActiveSelf)
        {
            // The briefing closed without a pick: the default stands, and is remembered.
            if (!briefing.ActiveInHierarchy) Choose(DifficultyTable.Default);
            return;
        }
        if (briefing.ActiveInHierarchy && !DifficultyTable.Chosen) card.SetActive(true);
    }
}
