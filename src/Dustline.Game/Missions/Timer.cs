using System.Collections;
using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Missions;

/// <summary>
/// The respawn countdown of the survival game: a ring that empties and the seconds left, on the respawn
/// panel. When it runs out the game is over. A tap holds it and the next tap lets it go on. It lives on
/// the respawn panel, so hiding the panel (the offer taken) stops it; a second start restarts the one
/// countdown rather than running two.
/// </summary>
public sealed class Timer : Component
{
    /// <summary>The live countdown (the last one created).</summary>
    public static Timer? instance;

    static Timer() => StaticState.Register(static () => instance = null);

    public UiImage? uiFill;
    public Label? uiText;

    /// <summary>Length of the countdown (seconds).</summary>
    public int Duration = 10;

    private int _remainingDuration;
    private bool _pause;
    private Routine? _countdown;

    /// <summary>Seconds left, as shown.</summary>
    public int RemainingDuration => _remainingDuration;

    public bool Paused => _pause;

    /// <summary>True while the countdown runs.</summary>
    public bool Running => _countdown is { IsDone: false };

    /// <summary>Raised when the countdown runs out (after the game over).</summary>
    public event Action? Ended;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Starts the countdown from <see cref="Duration"/> with a full ring.</summary>
    public void StartTime()
    {
        if (uiFill != null) uiFill.FillAmount = 1f;
        Time.TimeScale = 1f;
        Being(Duration);
    }

    /// <summary>Starts the countdown from <paramref name="second"/> seconds.</summary>
    public void Being(int second)
    {
        _remainingDuration = second;
        _pause = false;
        if (_countdown != null) StopRoutine(_countdown);
        _countdown = IsActiveAndEnabled ? StartRoutine(UpdateTimer()) : null;
    }

    /// <summary>A tap on the timer holds it, the next lets it go on.</summary>
    public void Tap() => _pause = !_pause;

    protected override void OnDisable() => _countdown = null;

    private IEnumerator UpdateTimer()
    {
        while (_remainingDuration >= 0)
        {
            if (_pause)
            {
                yield return null;
                continue;
            }
            if (uiText != null) uiText.Text = (_remainingDuration % 60).ToString("00", CultureInfo.InvariantCulture);
            if (uiFill != null) uiFill.FillAmount = Duration > 0 ? MathX.Clamp01((float)_remainingDuration / Duration) : 0f;
            _remainingDuration -= 1;
            // A second of scaled time that a hold stops, so a hold of n seconds ends the countdown n seconds later.
            var waited = 0f;
            while (waited < 1f)
            {
                yield return null;
                if (!_pause) waited += Time.DeltaTime;
            }
            yield return null;
        }
        OnEnd();
    }

    /// <summary>The countdown ran out: the survival game is over.</summary>
    public void OnEnd()
    {
        _countdown = null;
        Log.Info("End");
        var m = GameManager.instance;
        if (m != null)
        {
            m.GameOver();
            m.PlayerRespwanPanel?.SetActive(false);
        }
        Ended?.Invoke();
    }
}
