using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Dustline.Engine.Animation;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Ads;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Shell;

/// <summary>
/// The story level list: levels 0 to "SavedQuest" are open and show their icons, the others the lock; the
/// newest open level's button is animated. A level button stores the picked level and loads the story
/// mission behind the loading panel.
/// </summary>
public sealed class CLManager : Component
{
    /// <summary>Highest open level, read from "SavedQuest" before the first frame.</summary>
    public int level;

    /// <summary>The key that receives the picked level.</summary>
    public string levelKey = PrefKeys.Level;

    /// <summary>The icon of each open level, by level.</summary>
    public List<Sprite> levelIcons = [];

    /// <summary>Parent of the level buttons: child i is the button of level i.</summary>
    public SceneObject? container;

    /// <summary>The icon of a locked level's button.</summary>
    public Sprite? lockImage;

    /// <summary>Button click, played on this object's audio source.</summary>
    public AudioClip? click;

    /// <summary>Shown when a load starts.</summary>
    public SceneObject? loadingPanel;

    /// <summary>The level list, hidden when a load starts.</summary>
    public SceneObject? panel;

    /// <summary>The progress text.</summary>
    public Label? loading_Text;

    private AudioSource? _source;

    protected override void Start()
    {
        // A negative value only comes from a store edited outside the game; level 0 is always open.
        level = Math.Max(0, Prefs.GetInt(PrefKeys.SavedQuest));
        Time.TimeScale = 1f;
        _source = GetComponent<AudioSource>();
        if (container == null) return;
        var buttons = container.Transform;
        if (level < buttons.ChildCount)
        {
            // The newest open level is animated: by its animator, or by the list's own pulse.
            var newest = buttons.GetChild(level).SceneObject;
            if (newest.GetComponent<Animator>() is { } animator) animator.Enabled = true;
            if (newest.GetComponent<NewestLevelAnimator>() is { } pulse) pulse.Enabled = true;
        }
        for (var i = 0; i < buttons.ChildCount; i++)
        {
            // A locked level is skipped by the arrow keys (a click still plays the click and is refused).
            if (buttons.GetChild(i).SceneObject.GetComponent<Selectable>() is { } selectable) selectable.Navigable = i <= level;
            var image = ButtonImage(buttons.GetChild(i).SceneObject);
            if (image == null) continue;
            if (i <= level && i < levelIcons.Count) image.Sprite = levelIcons[i];
            else if (i > level) image.Sprite = lockImage;
        }
    }

    /// <summary>A level button: plays the click, then loads the level when it is open.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void setLevel(int selectedLevel)
    {
        if (_source != null && click != null) _source.PlayOneShot(click, 1f);
        if (selectedLevel > level)
        {
            Log.Info("Level locked");
            return;
        }
        Prefs.SetInt(levelKey, selectedLevel);
        StartRoutine(loadScene());
    }

    /// <summary>The back button: the main menu behind the loading panel (<paramref name="temp"/> is not used).</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void loadingscene(int temp) => StartRoutine(loadmainmenu());

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    private IEnumerator loadScene()
    {
        // The ad goes with a load that happens; a build without the mission scene only logs.
        if (SceneNames.InBuild(SceneNames.StoryMode)) AdsManager.instance.CallInterstitialAd(Adspref.Menu, false);
        return ProgressLoader.Run(SceneNames.StoryMode, loadingPanel, loading_Text, hide: panel);
    }

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    private IEnumerator loadmainmenu() => ProgressLoader.Run(SceneNames.MainMenu, loadingPanel, loading_Text, hide: panel);

    /// <summary>The icon of a level button: an image named "Icon" below it, else its own image.</summary>
    internal static UiImage? ButtonImage(SceneObject button)
    {
        for (var i = 0; i < button.Transform.ChildCount; i++)
        {
            var child = button.Transform.GetChild(i).SceneObject;
            if (child.Name == LevelIconName && child.GetComponent<UiImage>() is { } icon) return icon;
        }
        return button.GetComponent<UiImage>();
    }

    /// <summary>The name of a level button's icon object.</summary>
    public const string LevelIconName = "Icon";
}
