using System.Numerics;
using Dustline.Engine.App;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;

namespace Dustline.Engine.Input;

/// <summary>
/// Plays an <see cref="InputScript"/> into <see cref="Input"/> at the start of every frame, before the
/// input system reads the devices. Frame numbers count from the frame the script started in (0);
/// seconds are real play time (<see cref="Time.RealTime"/>) since then. Due steps run in script order.
/// A tap or a click lets go in the next frame. A click on a text that nothing shown carries is an
/// error (logged, counted in <see cref="FailedSteps"/>) and the script goes on.
/// </summary>
public sealed class InputScriptPlayer : EngineSystem
{
    /// <summary>Just before the input system.</summary>
    public const int SystemOrder = InputSystem.SystemOrder - 10;

    private readonly List<(int Frame, Action Release)> _releases = [];
    private InputScript? _script;
    private bool[] _done = [];
    private int _startFrame = -1;
    private float _startTime;
    private int _remaining;

    public InputScriptPlayer() => Current = this;

    public InputScriptPlayer(InputScript script) : this() => Play(script);

    /// <summary>
    /// Saves a screenshot of the frame being made to the given file; set by the executable when it has
    /// a window. Without one a screenshot step is skipped with a warning.
    /// </summary>
    public static Action<string>? TakeScreenshot { get; set; }

    /// <summary>The running script player, or null.</summary>
    public static InputScriptPlayer? Current { get; private set; }

    public override int Order => SystemOrder;

    public InputScript? Script => _script;

    /// <summary>True once every step ran and every tap and click let go (also with no script).</summary>
    public bool Finished => _remaining == 0 && _releases.Count == 0;

    /// <summary>Steps that could not be carried out.</summary>
    public int FailedSteps { get; private set; }

    public int StepsRun { get; private set; }

    /// <summary>Starts a script from its first frame (the next frame this player sees).</summary>
    public void Play(InputScript script)
    {
        _script = script;
        _done = new bool[script.Steps.Count];
        _remaining = script.Steps.Count;
        _startFrame = -1;
        _releases.Clear();
        FailedSteps = 0;
        StepsRun = 0;
    }

    public override void BeginFrame()
    {
        if (_script == null) return;
        if (_startFrame < 0)
        {
            _startFrame = Time.FrameCount;
            _startTime = Time.RealTime - Time.UnscaledDeltaTime;
        }
        var frame = Time.FrameCount - _startFrame;
        var seconds = Time.RealTime - _startTime;

        for (var i = _releases.Count - 1; i >= 0; i--)
        {
            if (_releases[i].Frame > Time.FrameCount) continue;
            var r = _releases[i].Release;
            _releases.RemoveAt(i);
            r();
        }
        if (_remaining == 0) return;
        var steps = _script.Steps;
        for (var i = 0; i < steps.Count; i++)
        {
            if (_done[i]) continue;
            var s = steps[i];
            var due = s.InSeconds ? seconds + 1e-4f >= s.At : frame >= (int)s.At;
            if (!due) continue;
            _done[i] = true;
            _remaining--;
            StepsRun++;
            Run(s);
        }
    }

    private void Run(InputStep s)
    {
        var next = Time.FrameCount + 1;
        switch (s.Kind)
        {
            case InputStepKind.KeyDown: Input.InjectKey(s.Key, true); break;
            case InputStepKind.KeyUp: Input.InjectKey(s.Key, false); break;
            case InputStepKind.KeyTap:
                Input.InjectKey(s.Key, true);
                _releases.Add((next, () => Input.InjectKey(s.Key, false)));
                break;
            case InputStepKind.PadDown: Input.InjectGamepadButton(s.Pad, true); break;
            case InputStepKind.PadUp: Input.InjectGamepadButton(s.Pad, false); break;
            case InputStepKind.PadTap:
                Input.InjectGamepadButton(s.Pad, true);
                _releases.Add((next, () => Input.InjectGamepadButton(s.Pad, false)));
                break;
            case InputStepKind.MouseMove: Input.InjectMouseCanvasPosition(s.Point); break;
            case InputStepKind.MouseDelta: Input.InjectMouseDelta(s.Point); break;
            case InputStepKind.MouseDown: Input.InjectMouseButton(s.Button, true); break;
            case InputStepKind.MouseUp: Input.InjectMouseButton(s.Button, false); break;
            case InputStepKind.ClickPoint: Click(s.Point); break;
            case InputStepKind.ClickText:
                if (UiSystem.Current != null && UiQuery.TryFindShownPoint(s.Text, out var p)) Click(p);
                else
                {
                    FailedSteps++;
                    Log.Error($"Input script line {s.Line}: nothing shown is named or reads \"{s.Text}\"");
                }
                break;
            case InputStepKind.Type: Input.InjectText(s.Text); break;
            case InputStepKind.Wheel: Input.InjectWheel(s.Amount); break;
            case InputStepKind.Screenshot:
                if (TakeScreenshot != null) TakeScreenshot(s.Text);
                else Log.Warn($"Input script line {s.Line}: no window, so no screenshot {s.Text}");
                break;
            case InputStepKind.Quit: Application.Quit(); break;
        }
    }

    private void Click(Vector2 canvasPoint)
    {
        Input.InjectMouseCanvasPosition(canvasPoint);
        Input.InjectMouseButton(MouseButton.Left, true);
        _releases.Add((Time.FrameCount + 1, () =>
        {
            Input.InjectMouseCanvasPosition(canvasPoint);
            Input.InjectMouseButton(MouseButton.Left, false);
        }));
    }

    public override void Shutdown()
    {
        if (Current == this) Current = null;
    }
}
