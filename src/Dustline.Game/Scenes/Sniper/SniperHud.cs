using System.Globalization;
using System.Text;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Dustline.Game.Combat;
using Dustline.Game.Content.Ui;
using Dustline.Engine.Physics;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.Sniper;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Scenes.Sniper;

/// <summary>
/// Keeps the sniper HUD's readouts current: the score, the rounds (chambered | magazine, or the bolt and
/// reload in progress), the zoom as a magnification with the range to what the reticle lies on (the scope's
/// rangefinder), the held breath while scoped, and the job line. Texts are rebuilt only when what they show
/// changes.
/// </summary>
public sealed class SniperHud : Component
{
    public Gun? rifle;
    public SniperController? controller;
    public ScoreManager? score;
    public Label? scoreLabel;
    public Label? rounds;
    public Label? zoom;
    public Label? job;
    public UiImage? breath;
    public SceneObject?[] breathGroup = [];

    /// <summary>The hint under the breath bar: how to steady, or that the shooter is out of breath.</summary>
    public Label? steadyHint;

    /// <summary>The hint's two texts.</summary>
    public const string WindedText = "Out of breath...";

    /// <summary>The key that brings the briefing back: the one "?" is on.</summary>
    public const Engine.Input.Key BriefingKey = Engine.Input.Key.Slash;

    /// <summary>The steadying hint, naming the steady control (the sprint's) as bound.</summary>
    public static string SteadyText => ControlHints.Fill("Hold {sprint} to steady");

    /// <summary>The briefing's line of controls as bound, for the device used last.</summary>
    public static string BriefingKeys() => ControlHints.Fill(Engine.Input.Input.LastDevice == Engine.Input.InputDevice.Gamepad
        ? "Scope: {aim}  \u00b7  Steady: {sprint}"
        : "Scope: {aim}, wheel  \u00b7  Steady: {sprint}");

    private bool _windedShown;

    /// <summary>The scope's canvas: with it off (a panel is up) the zoom readouts go too.</summary>
    public Canvas? scope;

    /// <summary>How far the rangefinder reaches (metres).</summary>
    public const float RangeReach = 4000f;

    /// <summary>What the rangefinder sees: everything but the player's own body and the ignore-ray layer.</summary>
    private const int RangeMask = Physics.DefaultRaycastLayers & ~(1 << PlayerController.PlayerLayer);

    /// <summary>The view camera, whose centre the rangefinder reads.</summary>
    public Transform? eye;

    private int _shownRange = -2;
    private int _shownScore = -1, _shownChamber = -1, _shownClip = -1, _shownState = -1, _shownZoom = -2;
    private bool _breathShown = true;
    private readonly StringBuilder _sb = new();

    /// <summary>The mission, which read the level this visit plays.</summary>
    public Dustline.Game.Missions.GameManagerSniper? manager;

    protected override void Start()
    {
        var level = manager?.Level ?? -1;
        if (job != null && level >= 0 && level < SniperBriefings.Places.Count)
            job.Text = "Job " + (level + 1).ToString(CultureInfo.InvariantCulture) + ": " + SniperBriefings.Places[level] + "  ·  press ? for the briefing";
    }

    /// <summary>Whole metres to what lies under the reticle, or -1 when nothing does within reach.</summary>
    private int Range()
    {
        if (eye == null) return -1;
        return Physics.Raycast(eye.Position, eye.Forward, out var hit, RangeReach, RangeMask, QueryTriggerInteraction.Ignore)
            ? (int)hit.Distance
            : -1;
    }

    protected override void Update()
    {
        // While the briefing is up or the game stands still (the pause, the end of a job) a panel has the middle
        // of the screen, and the job's line would run under its edge.
        var playing = Time.TimeScale > 0f && manager?.gamestartpanel is not { ActiveSelf: true };
        if (job != null && job.SceneObject.ActiveSelf != playing) job.SceneObject.SetActive(playing);
        // The "?" key brings the briefing back, as the "?" button does (the pointer is the look's while playing).
        if (playing && manager != null && Engine.Input.Input.GetKeyDown(BriefingKey)) manager.InfoPanel();
        if (rifle == null) return;
        if (score != null && scoreLabel != null && score.Score != _shownScore)
        {
            _shownScore = score.Score;
            scoreLabel.Text = UiKit.FormatAmount(_shownScore);
        }
        var state = rifle.GunState;
        if (rounds != null && (rifle.AmmoIn != _shownChamber || rifle.Clip != _shownClip || state != _shownState))
        {
            _shownChamber = rifle.AmmoIn;
            _shownClip = rifle.Clip;
            _shownState = state;
            rounds.Text = state == Gun.Reloading || state == Gun.ReloadRequested ? "RELOAD"
                : state == Gun.Bolting ? "BOLT"
                : _sb.Clear().Append(_shownChamber).Append(" | ").Append(Math.Max(0, _shownClip)).ToString();
        }
        var scopeShown = scope == null || scope.Enabled;
        var z = scopeShown && rifle.Zooming && rifle.ZoomFOVLists.Length > 0 ? rifle.IndexZoom : -1;
        var range = z >= 0 ? Range() : -1;
        if (zoom != null && (z != _shownZoom || range != _shownRange))
        {
            _shownZoom = z;
            _shownRange = range;
            if (z < 0) zoom.Text = "";
            else
            {
                _sb.Clear().Append('x').Append(MathF.Round(rifle.fovTemp / rifle.ZoomFOVLists[z]).ToString(CultureInfo.InvariantCulture));
                _sb.Append("   ").Append(range < 0 ? "- - -" : UiKit.FormatAmount(range)).Append(" m");
                zoom.Text = _sb.ToString();
            }
        }
        var scoped = scopeShown && rifle.Zooming && controller != null;
        if (scoped != _breathShown)
        {
            _breathShown = scoped;
            foreach (var o in breathGroup) o?.SetActive(scoped);
        }
        if (!scoped) return;
        if (breath != null) breath.FillAmount = controller!.steadyLeft / SniperController.SteadyTime;
        var winded = controller!.winded > 0f;
        // The steady hint follows the steady control's binding and the device used last (the same text, kept, while they stay).
        if (steadyHint != null && (winded != _windedShown || (!winded && !ReferenceEquals(steadyHint.Text, SteadyText))))
        {
            _windedShown = winded;
            steadyHint.Text = winded ? WindedText : SteadyText;
            steadyHint.Color = winded ? UiTheme.Danger : UiTheme.MutedText;
        }
    }
}
