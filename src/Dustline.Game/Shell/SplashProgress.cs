using Dustline.Engine.Core;
using Dustline.Engine.Ui;

namespace Dustline.Game.Shell;

/// <summary>Fills the splash screen's bar over the time the splash stays up.</summary>
public sealed class SplashProgress : Component
{
    public Image? bar;

    /// <summary>Seconds of game time to fill the bar.</summary>
    public float seconds = MainMenuvivevar.SplashSeconds;

    private float _elapsed;

    protected override void OnEnable() => _elapsed = 0f;

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        if (bar != null) bar.FillAmount = MathX.Clamp01(_elapsed / MathF.Max(0.01f, seconds));
    }
}
