using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;

namespace Dustline.Game.Armoury;

/// <summary>
/// The reward box's payment effect: the amount ("+100") with its icon rises from where it sits and fades out.
/// Its object stays hidden between plays.
/// </summary>
public sealed class RewardPop : Component
{
    /// <summary>Seconds of one play.</summary>
    public const float Seconds = 1.2f;

    /// <summary>Canvas units it rises during a play.</summary>
    public const float Rise = 70f;

    public Label? amount;

    private RectLayout? _layout;
    private Vector2 _home;
    private float _age = -1f;
    private readonly List<(Graphic Graphic, float Alpha)> _parts = [];

    /// <summary>Plays are counted, so a test or a log can tell that a payment was shown.</summary>
    public int Plays { get; private set; }

    protected override void Awake()
    {
        _layout = GetComponent<RectLayout>();
        _home = _layout?.Position ?? Vector2.Zero;
        foreach (var g in SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true)) _parts.Add((g, g.Color.A));
        SceneObject.SetActive(false);
    }

    public void Play(string text)
    {
        if (amount != null) amount.Text = text;
        Plays++;
        _age = 0f;
        SceneObject.SetActive(true);
        Apply(0f);
    }

    protected override void Update()
    {
        if (_age < 0f) return;
        _age += Time.UnscaledDeltaTime;
        if (_age >= Seconds)
        {
            _age = -1f;
            Apply(1f);
            SceneObject.SetActive(false);
            return;
        }
        Apply(_age / Seconds);
    }

    private void Apply(float t)
    {
        if (_layout != null) _layout.Position = _home - new Vector2(0f, Rise * (1f - (1f - t) * (1f - t)));
        var fade = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
        foreach (var (g, a) in _parts) g.Color = g.Color.WithAlpha(a * fade);
    }
}
