using System.Globalization;
using System.Text;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;

namespace Dustline.Game.Combat;

/// <summary>
/// The distance-shot score: each scored hit adds its points times the distance factor and the distance
/// in tens of units, and shows the hit mark (the zone's text, the distance in whole units and the points)
/// in the middle of the screen for <see cref="ShowSeconds"/> seconds.
/// </summary>
public sealed class ScoreManager : Component
{
    /// <summary>Seconds the hit mark stays.</summary>
    public const float ShowSeconds = 3f;

    /// <summary>The hit mark's size on the canvas and its font size.</summary>
    public const float MarkWidth = 300f, MarkHeight = 100f, MarkFontSize = 35f;

    /// <summary>The hit-mark texts by zone number.</summary>
    public static readonly IReadOnlyList<string> ZoneTexts = ["Body shot", "Head shot", "Arm shot", "Leg shot", "Ass shot"];

    /// <summary>Distance thresholds (above each, in units) and their factors, longest first; shorter shots count 1.</summary>
    public static readonly IReadOnlyList<(float Above, int Factor)> DistanceFactors = [(1500f, 10), (1000f, 5), (500f, 2)];

    public GuiSkin? skin;
    public int Score;
    public float BestDistance;
    private float _latestDistance;
    private float _timeTemp;
    private bool _showDistance;
    private int _scorePlus;
    private string? _hitType;
    private readonly StringBuilder _text = new();
    private string _mark = "";

    /// <summary>The hit mark is on screen.</summary>
    public bool Showing => _showDistance;

    /// <summary>Points of the last scored shot.</summary>
    public int LastPoints => _scorePlus;

    /// <summary>The hit mark's text as shown.</summary>
    public string MarkText => _mark;

    /// <summary>Raised after every scored shot (the HUD's total).</summary>
    public event Action<ScoreManager>? Scored;

    /// <summary>The distance factor: 10 above 1500 units, 5 above 1000, 2 above 500, else 1.</summary>
    public static int DistanceFactor(float distance)
    {
        foreach (var (above, factor) in DistanceFactors)
            if (distance > above) return factor;
        return 1;
    }

    /// <summary>The points of a hit: score times the distance factor times (the distance in tens, cut, plus one).</summary>
    public static int Points(int score, float distance) =>
        (int)Math.Min(int.MaxValue, (long)score * DistanceFactor(distance) * ((long)(distance * 0.1f) + 1));

    protected override void Start()
    {
        Score = 0;
        BestDistance = 0f;
    }

    /// <summary>Scores a hit of <paramref name="score"/> points at <paramref name="distance"/> units on zone <paramref name="suffix"/>.</summary>
    public void AddScore(int score, float distance, int suffix)
    {
        if (suffix >= 0 && suffix < ZoneTexts.Count) _hitType = ZoneTexts[suffix];
        _scorePlus = Points(score, distance);
        Score = (int)Math.Min(int.MaxValue, (long)Score + _scorePlus);
        _latestDistance = distance;
        if (distance > BestDistance) BestDistance = distance;
        _showDistance = true;
        _timeTemp = Time.GameTime;
        _text.Clear();
        _text.Append(_hitType).Append(' ')
            .Append(((long)MathF.Floor(distance)).ToString(CultureInfo.InvariantCulture))
            .Append(" M.\n+").Append(_scorePlus.ToString(CultureInfo.InvariantCulture));
        _mark = _text.ToString();
        Scored?.Invoke(this);
    }

    protected override void Update()
    {
        if (_showDistance && Time.GameTime >= _timeTemp + ShowSeconds) _showDistance = false;
    }

    protected override void OnGui()
    {
        var used = skin ?? Gui.Skin;
        if (!_showDistance) return;
        var style = used.Label;
        style.FontSize = MarkFontSize;
        style.Alignment = TextAlign.MiddleCenter;
        Gui.Label(new Rect(Gui.ScreenWidth / 2f - MarkWidth / 2f, Gui.ScreenHeight / 2f - MarkHeight / 2f, MarkWidth, MarkHeight), _mark, style);
    }
}
