/*
 * Builds the level list in steps and describes the mission being pointed at. Build makes the
 * canvas, the CLManager, the grid of buttons and the loading panel, and hands the manager its
 * pieces as they come into being; LevelButton makes one button whose click calls cl.setLevel. A
 * button's child index in the container is its level, counted from 0, and LevelDetails turns a
 * hovered or focused widget back into a level by that index. Another child placed before the
 * buttons would break that match.
 */
using System.Globalization;
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Content.Ui;
using Dustline.Game.Missions;
using Dustline.Game.Shell;
using Anchor = Dustline.Engine.Ui.RectLayout.Anchor;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Scenes;

/// <summary>
/// "LevelSelection", the story level list: nine level buttons (children 0 to 8 of the container) with their
/// icons or the lock, the newest open level animated, a back button to the main menu and the loading panel.
/// </summary>
public sealed class LevelSelectionScene : ISceneBuilder
{
    public const int Columns = 5;
    private const float ButtonSize = 168f, Gap = 26f, NumberHeight = 34f;

    public string Name => SceneNames.LevelSelection;

    public IEnumerable<float> Build(Scene scene)
    {
        var canvas = UiKit.Canvas("LevelCanvas");
        var root = canvas.Transform;
        UiKit.Backdrop(root);

        var list = UiKit.ContentGroup(root, "LevelList");
        list.SceneObject.Tracked();
        var l = list.Transform;
        UiKit.Title(l, "Story campaign").At(Anchor.TopLeft, new Vector2(600f, 56f), new Vector2(68f, 34f));
        UiKit.Text(l, "Subtitle", "Finish a mission to open the next one.", UiTheme.BodySize, TextAlign.MiddleLeft, UiTheme.MutedText)
            .At(Anchor.TopLeft, new Vector2(700f, 30f), new Vector2(70f, 92f));
        var coins = UiKit.CoinBadge(l, 0);
        ShellUi.Layout(coins.Transform.Parent!.SceneObject.GetComponent<UiImage>()!).Place(Anchor.TopRight, new Vector2(200f, 56f), new Vector2(-68f, 34f));
        coins.SceneObject.AddComponent<CoinBalanceLabel>();

        var manager = new SceneObject("LevelManager");
        var source = manager.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var cl = manager.AddComponent(new CLManager
        {
            levelIcons = [.. ShellArt.LevelIcons],
            lockImage = ShellArt.LockedLevel,
            panel = list.SceneObject,
        });
        yield return 0.3f;

        // Rows are rounded up: nine levels in five columns give (9 + 4) / 5 = 2. The grid is then
        // 5 * 168 + 4 * 26 = 944 wide and 2 * 202 + 26 = 430 high, the 202 being a button with its
        // number below it.
        var rows = (StoryLevels.Count + Columns - 1) / Columns;
        var gridWidth = Columns * ButtonSize + (Columns - 1) * Gap;
        var gridHeight = rows * (ButtonSize + NumberHeight) + (rows - 1) * Gap;
        var container = UiKit.Group(l, "container").Place(Anchor.Center, new Vector2(gridWidth, gridHeight), new Vector2(0f, 30f));
        cl.container = container.SceneObject;
        for (var i = 0; i < StoryLevels.Count; i++)
        {
            var level = i;
            var row = i / Columns;
            var col = i % Columns;
            // The last row is centred under the first.
            var inRow = Math.Min(Columns, StoryLevels.Count - row * Columns);
            // With nine levels the second row has four buttons, 4 * 168 + 3 * 26 = 750 wide, so it
            // starts at (944 - 750) / 2 = 97. Level index 5 then has its centre at x = 97 + 84 =
            // 181 and y = 228 + 84 = 312; LevelButton takes centres, hence the half size.
            var rowLeft = (gridWidth - (inRow * ButtonSize + (inRow - 1) * Gap)) / 2f;
            var position = new Vector2(rowLeft + col * (ButtonSize + Gap) + ButtonSize / 2f, row * (ButtonSize + NumberHeight + Gap) + ButtonSize / 2f);
            LevelButton(container.Transform, level, position, cl);
            yield return 0.3f + 0.6f * (i + 1) / StoryLevels.Count;
        }

        var back = UiKit.SecondaryButton(l, "Back", "Back").At(Anchor.BottomLeft, new Vector2(180f, 58f), new Vector2(68f, -30f));
        back.IsBackButton = true;
        back.OnClick(() => cl.loadingscene(0)).SceneObject.Tracked();
        var details = UiKit.Text(l, LevelDetails.LabelName, LevelDetails.Prompt, UiTheme.BodySize, TextAlign.MiddleCenter, UiTheme.MutedText)
            .At(Anchor.Bottom, new Vector2(700f, 58f), new Vector2(0f, -30f));
        details.SceneObject.AddComponent(new LevelDetails { label = details, list = cl });

        // The panel hangs from the canvas root and not from the list, so it can show while the
        // list is hidden. The click handlers use cl only when clicked, so setting it this late is
        // in time.
        cl.loadingPanel = MainMenuScene.BuildLoading(root, out var percent);
        cl.loading_Text = percent;
        yield return 1f;
    }

    private static void LevelButton(Transform container, int level, Vector2 centre, CLManager cl)
    {
        var name = "Level" + (level + 1).ToString(CultureInfo.InvariantCulture);
        var o = new SceneObject(name, container);
        o.AddComponent<RectLayout>().Place(Anchor.TopLeft, new Vector2(ButtonSize, ButtonSize), centre, new Vector2(0.5f, 0.5f));
        // The halo behind the newest open level; the animator shows it while it runs.
        var glow = ShellUi.Picture(o.Transform, "Glow", UiSprites.SoftCircle);
        glow.Color = UiTheme.Accent.WithAlpha(0.5f);
        glow.Fill(-40f, -40f, -40f, -40f);
        glow.SceneObject.SetActive(false);
        var frame = o.AddComponent<UiImage>();
        frame.Color = UiTheme.Secondary;
        frame.CornerRadius = 20f;
        frame.OutlineColor = UiTheme.SecondaryOutline;
        frame.OutlineThickness = 2f;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = frame;
        if (level == 0) button.FocusFirst = true;
        var icon = ShellUi.Picture(o.Transform, CLManager.LevelIconName, ShellArt.LevelIcon(level), 16f).Fill(6f, 6f, 6f, 6f);
        icon.SceneObject.Name = CLManager.LevelIconName;
        var number = UiKit.Text(o.Transform, "Number", (level + 1).ToString(CultureInfo.InvariantCulture), UiTheme.HeadingSize, TextAlign.MiddleCenter);
        number.Bold = true;
        // Pushed 38 below the button's bottom edge, the 34 high number leaves a gap of 4 under the
        // button. The row spacing counts NumberHeight too, so the number doesn't run into the next
        // row.
        number.At(Anchor.Bottom, new Vector2(ButtonSize, NumberHeight), new Vector2(0f, NumberHeight + 4f));
        var animator = o.AddComponent(new NewestLevelAnimator { glow = glow, frame = frame });
        animator.Enabled = false;
        // level is this call's own parameter, so each button's handler keeps its own number.
        button.OnClick(() => cl.setLevel(level));
        o.Tracked();
    }
}

/// <summary>
/// The line under the level list: the mission the pointer is over or the focus is on, by number, place and
/// enemies, or what opens it when it is locked; a prompt while no mission is pointed at.
/// </summary>
public sealed class LevelDetails : Component
{
    public const string LabelName = "LevelDetails";
    public const string Prompt = "Pick a mission: click it, or choose it with the arrow keys or the d-pad.";

    public Label? label;
    public CLManager? list;

    /// <summary>
    /// Neither a level nor the -1 that stands for none, so the first Update past the null checks
    /// writes the line even when nothing is pointed at.
    /// </summary>
    private int _shown = int.MinValue;

    /// <summary>What the line says about a level (0 first), open up to <paramref name="highestOpen"/>.</summary>
    public static string Describe(int level, int highestOpen)
    {
        if (level < 0 || level >= Story.StoryBriefings.Places.Count) return Prompt;
        var head = "Level " + (level + 1).ToString(CultureInfo.InvariantCulture) + "  \u00b7  " + Story.StoryBriefings.Places[level];
        // level counts from 0, so unchanged it is the number of the mission before: for level 3
        // the line reads "Level 4", then the place, then "finish level 3 to open it".
        if (level > highestOpen) return head + "  \u00b7  finish level " + level.ToString(CultureInfo.InvariantCulture) + " to open it";
        // A level beyond the end of EnemyTotals counts as 0 enemies, which leaves the enemy part
        // out.
        var enemies = level < Story.StoryBriefings.EnemyTotals.Count ? Story.StoryBriefings.EnemyTotals[level] : 0;
        return enemies switch
        {
            0 => head,
            1 => head + "  \u00b7  1 enemy",
            _ => head + "  \u00b7  " + enemies.ToString(CultureInfo.InvariantCulture) + " enemies",
        };
    }

    protected override void Update()
    {
        if (label == null || list?.container == null) return;
        var ui = UiSystem.Current;
        // Hover wins over focus, and focus counts only while the UI shows it. Hovering a widget
        // that is no level button, such as Back, gives null and falls through to the focus; -1
        // means no mission.
        var pointed = LevelOf(ui?.Hovered) ?? (ui is { ShowsFocus: true } ? LevelOf(ui.Focused) : null) ?? -1;
        if (pointed == _shown) return;
        _shown = pointed;
        label.Text = pointed < 0 ? Prompt : Describe(pointed, list.level);
    }

    /// <summary>The level whose button a widget is, or null.</summary>
    private int? LevelOf(Selectable? widget)
    {
        if (widget == null) return null;
        // The container can't be null here: Update, the only caller, has checked it.
        var buttons = list!.container!.Transform;
        for (var i = 0; i < buttons.ChildCount; i++)
            if (ReferenceEquals(buttons.GetChild(i).SceneObject, widget.SceneObject)) return i;
        return null;
    }
}
