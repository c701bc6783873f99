using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Dustline.Game.Content.Ui;
using Dustline.Game.Missions;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Game.Scenes.Story;

/// <summary>
/// The story's desktop heads-up lines under the countdown: a compass strip that turns with the view,
/// with the cardinal points and a marker for the level's goal (the knife, the fuel tank, the intel case,
/// or the nearest enemy still standing) and its distance, and the level's objective in one line. Texts
/// are made once, or again only when the shown value changes.
/// </summary>
public sealed class StoryObjectiveHud : Component
{
    /// <summary>The compass strip's size and top (canvas units), and how many degrees of heading it spans.</summary>
    public const float StripWidth = 520f, StripHeight = 30f, StripTop = 82f, StripSpan = 180f;

    /// <summary>How often the goal's place is looked up again (seconds).</summary>
    public const float GoalRefresh = 0.25f;

    public GameManagerStory? manager;
    public PlayerController? player;

    /// <summary>Where the goal is now, or null when there is none to point at.</summary>
    public Vector3? goal;

    private static readonly string[] Cardinals = ["N", "E", "S", "W"];
    private static readonly GuiStyle Tick = new() { FontSize = 16f, Bold = true, Shadow = true, Wrap = false, Alignment = TextAlign.MiddleCenter };
    private static readonly GuiStyle Distance = new() { FontSize = 15f, Bold = true, Shadow = true, Wrap = false, Alignment = TextAlign.MiddleCenter, TextColor = UiTheme.Accent };
    private static readonly GuiStyle Objective = new() { FontSize = 19f, Shadow = true, Wrap = false, Alignment = TextAlign.MiddleCenter, TextColor = new Color(1f, 0.96f, 0.86f) };

    private float _nextGoalLook;
    private int _shownMetres = -1;
    private string _distanceText = "";

    /// <summary>The heading (degrees, 0 north along +Z, 90 east along +X) of a direction on the ground.</summary>
    public static float HeadingOf(Vector3 direction) => (MathF.Atan2(direction.X, direction.Z) * MathX.Rad2Deg + 360f) % 360f;

    /// <summary>Where on the strip (-1 left edge to 1 right edge) a heading shows for a view heading; beyond ±1 it is off the strip.</summary>
    public static float StripPosition(float heading, float viewHeading) => MathX.DeltaAngle(viewHeading, heading) / (StripSpan * 0.5f);

    protected override void Update()
    {
        if (Time.GameTime < _nextGoalLook) return;
        _nextGoalLook = Time.GameTime + GoalRefresh;
        goal = FindGoal();
    }

    // Lists the goal search fills again each time, so looking for the goal makes no garbage.
    private readonly List<Pickup> _pickups = [];
    private readonly List<NpcDamageReceiver> _receivers = [];

    /// <summary>The point the level's goal is at: the knife, the tank or the intel case while it is there, else the nearest living enemy of the level's groups.</summary>
    public Vector3? FindGoal()
    {
        var m = manager;
        if (m == null || StoryLevels.At(m.Level) is not { } level) return null;
        switch (level.Goal)
        {
            case StoryGoalKind.Knife:
                _pickups.Clear();
                SceneObject.FindObjectsOfType(_pickups);
                foreach (var p in _pickups)
                    if (p.kind == PickupKind.Knife && !p.taken) return p.Transform.Position;
                return null;
            case StoryGoalKind.Explosive:
                return m.explosive is { IsDestroyed: false, IsDestroying: false } e ? e.Transform.Position : null;
            case StoryGoalKind.Pickup:
                return m.pickup is { IsDestroyed: false, IsDestroying: false } p2 ? p2.Transform.Position : null;
            default:
                return NearestEnemy(m, level);
        }
    }

    private Vector3? NearestEnemy(GameManagerStory m, StoryLevel level)
    {
        var from = player?.Transform.Position ?? Vector3.Zero;
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        foreach (var g in level.Enemies)
        {
            if (g < 0 || g >= m.Enemies.Count || m.Enemies[g] is not { ActiveInHierarchy: true } group) continue;
            _receivers.Clear();
            group.GetComponentsInChildren(_receivers);
            foreach (var r in _receivers)
            {
                if (r.dead) continue;
                var d = Vector3.DistanceSquared(r.Transform.Position, from);
                if (d >= bestDistance) continue;
                bestDistance = d;
                best = r.Transform.Position;
            }
        }
        return best;
    }

    protected override void OnGui()
    {
        var m = manager;
        if (m == null || player == null || player.dead || m.Ended || Time.TimeScale <= 0f) return;
        var view = player.cameraObj?.Transform.Forward ?? player.Transform.Forward;
        var heading = HeadingOf(view);
        var left = (Gui.ScreenWidth - StripWidth) * 0.5f;
        var mid = Gui.ScreenWidth * 0.5f;
        Gui.DrawRect(new Rect(left, StripTop, StripWidth, StripHeight), new Color(0f, 0f, 0f, 0.4f), 8f);
        // A tick every 15 degrees, the cardinal points lettered.
        for (var a = 0; a < 360; a += 15)
        {
            var s = StripPosition(a, heading);
            if (MathF.Abs(s) > 0.97f) continue;
            var x = mid + s * StripWidth * 0.5f;
            if (a % 90 == 0) Gui.Label(new Rect(x - 15f, StripTop, 30f, StripHeight), Cardinals[a / 90], Tick);
            else Gui.DrawRect(new Rect(x - 1f, StripTop + (a % 45 == 0 ? 8f : 11f), 2f, a % 45 == 0 ? 14f : 8f), new Color(1f, 1f, 1f, 0.55f));
        }
        Gui.DrawRect(new Rect(mid - 1f, StripTop - 3f, 2f, 6f), Color.White);
        if (goal is { } g) DrawGoal(g, heading, mid);
        var line = StoryBriefings.ObjectiveOf(m.Level);
        if (line.Length > 0) Gui.Label(new Rect(0f, StripTop + StripHeight + 18f, Gui.ScreenWidth, 26f), line, Objective);
    }

    private void DrawGoal(Vector3 g, float heading, float mid)
    {
        var to = g - player!.Transform.Position;
        to.Y = 0f;
        var s = Math.Clamp(StripPosition(HeadingOf(to), heading), -1f, 1f);
        var x = mid + s * (StripWidth * 0.5f - 10f);
        Gui.DrawRect(new Rect(x - 7f, StripTop + 8f, 14f, 14f), UiTheme.Accent, 3f);
        var metres = (int)MathF.Round(to.Length());
        if (metres != _shownMetres)
        {
            _shownMetres = metres;
            _distanceText = metres.ToString(CultureInfo.InvariantCulture) + " m";
        }
        Gui.Label(new Rect(x - 40f, StripTop + StripHeight, 80f, 18f), _distanceText, Distance);
    }
}
