/*
 * Checks the input script language and the player that feeds its steps into the engine. The first
 * tests only parse text and look at the steps or at the error. The later ones start the UiFixture,
 * hand a script to Play, which registers an InputScriptPlayer as an engine system, and then run
 * frames and read the effect from Input, buttons or a text field. A script counts from the first
 * frame its player runs in, so the moment Play is called matters. Static hooks such as the
 * screenshot delegate are put back in finally blocks.
 */
using System.Numerics;
using Dustline.Engine.App;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Tests.Ui;
using Dustline.Engine.Ui;
using In = Dustline.Engine.Input.Input;

namespace Dustline.Engine.Tests.Input;

public class InputScriptTests
{
    /// <summary>
    /// Words and names are read without regard to case, and a trailing "s" on the time switches
    /// from frames to seconds. A click becomes one of two kinds, depending on whether two numbers
    /// or a quoted text follow it.
    /// </summary>
    [Theory]
    [InlineData("at 120 key down W", false, 120f, InputStepKind.KeyDown)]
    [InlineData("at 2.5s key up LeftShift", true, 2.5f, InputStepKind.KeyUp)]
    [InlineData("AT 0 KEY TAP escape", false, 0f, InputStepKind.KeyTap)]
    [InlineData("at 2 pad down A", false, 2f, InputStepKind.PadDown)]
    [InlineData("at 2.5s pad up dpadleft", true, 2.5f, InputStepKind.PadUp)]
    [InlineData("at 3 pad tap Start", false, 3f, InputStepKind.PadTap)]
    [InlineData("at 3 mouse move 640 360", false, 3f, InputStepKind.MouseMove)]
    [InlineData("at 3 mouse delta -12.5 4", false, 3f, InputStepKind.MouseDelta)]
    [InlineData("at 1s mouse down right", true, 1f, InputStepKind.MouseDown)]
    [InlineData("at 4 mouse up left   # let go", false, 4f, InputStepKind.MouseUp)]
    [InlineData("at 5 click 100 200", false, 5f, InputStepKind.ClickPoint)]
    [InlineData("at 5 click \"Play now\"", false, 5f, InputStepKind.ClickText)]
    [InlineData("at 6 type \"Hi \\\"you\\\" #1\"", false, 6f, InputStepKind.Type)]
    [InlineData("at 7 wheel -2", false, 7f, InputStepKind.Wheel)]
    [InlineData("at 8 screenshot \"shots/menu.png\"", false, 8f, InputStepKind.Screenshot)]
    [InlineData("at 10s quit", true, 10f, InputStepKind.Quit)]
    public void Every_step_form_parses(string line, bool inSeconds, float at, InputStepKind kind)
    {
        var step = Assert.Single(InputScript.Parse(line).Steps);
        Assert.Equal((inSeconds, at, kind, 1), (step.InSeconds, step.At, step.Kind, step.Line));
    }

    [Fact]
    public void Steps_carry_their_arguments()
    {
        // Backslashes are plain characters in a raw string, so the script really holds \" and it
        // is the parser that must unescape it.
        var s = InputScript.Parse("""
            # a comment line

            at 1 key down F1
            at 2 key tap 7
            at 3 mouse delta -12.5 4
            at 4 mouse down middle
            at 5 click "Play now"
            at 6 type "Hi \"you\" #1"   # the hash inside quotes is text
            at 7 wheel -2
            """).Steps;
        Assert.Equal(7, s.Count);
        Assert.Equal(Key.F1, s[0].Key);
        Assert.Equal(3, s[0].Line);
        // A bare digit names the digit key.
        Assert.Equal(Key.Digit7, s[1].Key);
        Assert.Equal(new Vector2(-12.5f, 4f), s[2].Point);
        Assert.Equal(MouseButton.Middle, s[3].Button);
        Assert.Equal("Play now", s[4].Text);
        Assert.Equal("Hi \"you\" #1", s[5].Text);
        Assert.Equal(-2f, s[6].Amount);
    }

    [Theory]
    [InlineData("key down W", 1, "starts with 'at T'")]
    [InlineData("at", 1, "needs a time")]
    [InlineData("at soon key down W", 1, "'soon' is not a time")]
    [InlineData("at -3 key down W", 1, "'-3' is not a time")]
    [InlineData("at 1.5 key down W", 1, "'1.5' is not a time")]
    [InlineData("at 3", 1, "no action")]
    [InlineData("at 3 jump", 1, "unknown action 'jump'")]
    [InlineData("at 3 key press W", 1, "expected down, up or tap")]
    [InlineData("at 3 key down Wubble", 1, "unknown key 'Wubble'")]
    [InlineData("at 3 key down", 1, "key down|up|tap NAME")]
    [InlineData("at 3 pad press A", 1, "expected down, up or tap")]
    [InlineData("at 3 pad down Turbo", 1, "unknown gamepad button 'Turbo'")]
    [InlineData("at 3 pad down 5", 1, "unknown gamepad button '5'")]
    [InlineData("at 3 pad tap", 1, "pad down|up|tap BUTTON")]
    [InlineData("at 3 mouse move 10", 1, "mouse move X Y")]
    [InlineData("at 3 mouse move ten 10", 1, "'ten' is not a number")]
    [InlineData("at 3 mouse down thumb", 1, "unknown mouse button 'thumb'")]
    [InlineData("at 3 mouse wiggle", 1, "expected move, delta, down or up")]
    [InlineData("at 3 click \"Play", 1, "not closed")]
    [InlineData("at 3 click \"\"", 1, "names nothing")]
    [InlineData("at 3 click 5", 1, "click X Y or click")]
    [InlineData("at 3 type hello", 1, "one quoted text")]
    [InlineData("at 3 wheel", 1, "wheel N")]
    [InlineData("at 3 quit now", 1, "expected 'quit'")]
    [InlineData("at 3 screenshot menu.png", 1, "one quoted file name")]
    [InlineData("# ok\nat 1 key down W\n\nat 2 kee down W", 4, "unknown action 'kee'")]
    public void Errors_name_the_line_and_the_problem(string text, int line, string fragment)
    {
        // One bad line fails the whole parse, even when good steps come before it. The line number
        // is given both as a property and at the start of the message.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"line {line}: ", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    private sealed class KeyWatcher : Component
    {
        public readonly List<(int Frame, string State)> Seen = [];

        /// <summary>
        /// Looks at the press and release edges, not at the held state, so a key that stays down
        /// adds a single entry.
        /// </summary>
        protected internal override void Update()
        {
            if (In.GetKeyDown(Key.Space)) Seen.Add((Time.FrameCount, "down"));
            if (In.GetKeyUp(Key.Space)) Seen.Add((Time.FrameCount, "up"));
        }
    }

    /// <summary>
    /// Call it after UiFixture.Start and just before the frames that count, because the script's
    /// frame 0 is the next frame to run.
    /// </summary>
    private static InputScriptPlayer Play(string script)
    {
        var p = new InputScriptPlayer(InputScript.Parse(script));
        EngineLoop.AddSystem(p);
        return p;
    }

    /// <summary>
    /// Three frames have run before Play, so script frame 2 is engine frame 5. The tap lets go in
    /// frame 6, and the steps at 5 and 6 land in frames 8 and 9. The release of a tap is not a step
    /// of its own, so StepsRun is 3.
    /// </summary>
    [Fact]
    public void Frame_steps_run_in_their_frame_and_a_tap_lets_go_in_the_next()
    {
        UiFixture.Start();
        UiFixture.Frames(3); // the script counts from its own first frame
        var w = new SceneObject("w").AddComponent<KeyWatcher>();
        var p = Play("at 2 key tap Space\nat 5 key down Space\nat 6 key up Space");
        UiFixture.Frames(10);
        Assert.Equal([(5, "down"), (6, "up"), (8, "down"), (9, "up")], w.Seen);
        Assert.True(p.Finished);
        Assert.Equal(0, p.FailedSteps);
        Assert.Equal(3, p.StepsRun);
    }

    [Fact]
    public void Pad_steps_press_the_gamepad_and_a_tap_lets_go_in_the_next_frame()
    {
        UiFixture.Start();
        var p = Play("at 1 pad tap Start\nat 3 pad down DpadLeft\nat 5 pad up dpadleft");
        var seen = new List<string>();
        // The script starts with the first frame, so i is also the script's frame number. The
        // edges can still be read after the frame has run, and frame 4 adds nothing because the
        // held button has no edge there.
        for (var i = 0; i < 7; i++)
        {
            UiFixture.Frames(1);
            if (In.GetGamepadButtonDown(GamepadButton.Start)) seen.Add(i + " start down");
            if (In.GetGamepadButtonUp(GamepadButton.Start)) seen.Add(i + " start up");
            if (In.GetGamepadButtonDown(GamepadButton.DpadLeft)) seen.Add(i + " left down");
            if (In.GetGamepadButtonUp(GamepadButton.DpadLeft)) seen.Add(i + " left up");
        }
        Assert.Equal(["1 start down", "2 start up", "3 left down", "5 left up"], seen);
        Assert.Equal(InputDevice.Gamepad, In.LastDevice);
        Assert.True(p.Finished);
    }

    /// <summary>
    /// With the time scale at 0 the game clock stands still, so the step can only come due by real
    /// time. Four frames reach 0.4 s, and the fifth, frame 4, reaches 0.5 s.
    /// </summary>
    [Fact]
    public void Second_steps_run_on_real_play_time_whatever_the_time_scale()
    {
        UiFixture.Start();
        Time.TimeScale = 0f;
        var w = new SceneObject("w").AddComponent<KeyWatcher>();
        var p = Play("at 0.5s key down Space");
        UiFixture.Frames(4, 0.1f); // 0.4 s
        Assert.Empty(w.Seen);
        Assert.False(p.Finished);
        UiFixture.Frames(1, 0.1f); // 0.5 s
        Assert.Equal([(4, "down")], w.Seen);
        Assert.True(p.Finished);
    }

    /// <summary>
    /// The first click finds its button by the text it shows, the second by its object name, and
    /// the third by a point inside the first button. The last three steps make a click on the
    /// second button out of a move, a press and a release.
    /// </summary>
    [Fact]
    public void Clicks_by_text_and_by_point_reach_buttons_through_the_mouse()
    {
        UiFixture.Start();
        var c = UiFixture.Canvas();
        var play = UiFixture.Button(c.Transform, "PlayButton", 100f, 100f, text: "Play");
        var quit = UiFixture.Button(c.Transform, "QuitButton", 100f, 300f, text: "Quit");
        var log = new List<string>();
        play.OnClick.AddListener(() => log.Add("play"));
        quit.OnClick.AddListener(() => log.Add("quit"));
        var p = Play("""
            at 1 click "Play"
            at 4 click "QuitButton"
            at 7 click 150 130
            at 9 mouse move 150 330
            at 10 mouse down left
            at 11 mouse up left
            """);
        UiFixture.Frames(13);
        Assert.Equal(["play", "quit", "play", "quit"], log);
        // Script points are canvas coordinates, so the last move must be read back unchanged.
        Assert.Equal(new Vector2(150f, 330f), In.MouseCanvasPosition);
        Assert.Equal(0, p.FailedSteps);
    }

    [Fact]
    public void A_click_on_a_text_nothing_shows_is_an_error_that_names_it_and_the_script_goes_on()
    {
        UiFixture.Start();
        var c = UiFixture.Canvas();
        // Object name and shown text are both "Secret", so the click must pass over the inactive
        // button on either way of finding it.
        var hidden = UiFixture.Button(c.Transform, "Secret", 0f, 0f, text: "Secret");
        hidden.SceneObject.SetActive(false);
        var errors = new List<string>();
        Log.LineWritten += OnLine;
        try
        {
            var p = Play("at 1 click \"Secret\"\nat 2 type \"x\"\nat 3 quit");
            UiFixture.Frames(5);
            // Only the click counts as failed: typing with no field in edit is not an error, and
            // the quit step is still reached.
            Assert.Equal(1, p.FailedSteps);
            Assert.Contains(errors, e => e.Contains("line 1") && e.Contains("\"Secret\""));
            Assert.True(Application.QuitRequested);
            Assert.True(p.Finished);
        }
        finally
        {
            // Both the log event and the quit request are static and would carry over into other
            // tests.
            Log.LineWritten -= OnLine;
            Application.ResetQuit();
        }

        void OnLine(LogLevel level, string message)
        {
            if (level == LogLevel.Error) errors.Add(message);
        }
    }

    /// <summary>
    /// The click at frame 0 finds the field by its object name and starts the editing that the
    /// typed text at frame 3 depends on. Enter at frame 4 ends it and keeps the text.
    /// </summary>
    [Fact]
    public void Typed_text_and_the_wheel_reach_the_frame_they_were_scripted_for()
    {
        UiFixture.Start();
        var c = UiFixture.Canvas();
        var o = UiFixture.Box(c.Transform, "Name", 100f, 100f, 300f, 50f);
        var f = o.AddComponent<InputField>();
        f.TextLabel = new SceneObject("T", o.Transform).AddComponent<Label>();
        Play("at 0 click \"Name\"\nat 3 type \"Ayesha\"\nat 4 key tap Enter\nat 6 wheel 3");
        var wheel = 0f;
        for (var i = 0; i < 8; i++)
        {
            UiFixture.Frames();
            // Summed over the frames, so a wheel value that stayed on after frame 6 would give
            // more than 3.
            wheel += In.MouseWheel;
        }
        Assert.Equal("Ayesha", f.Text);
        Assert.False(f.IsEditing);
        Assert.Equal(3f, wheel);
    }

    [Fact]
    public void Two_screenshot_steps_in_one_frame_write_both_files_in_order()
    {
        UiFixture.Start();
        var queue = new Dustline.Engine.Rendering.ScreenshotQueue();
        var written = new List<string>();
        // The player hands file names to this static delegate, and here they only join the queue;
        // nothing is saved until SaveAll runs after the frame.
        InputScriptPlayer.TakeScreenshot = queue.Request;
        try
        {
            Play("at 2 screenshot \"a.png\"\nat 2 screenshot \"b.png\"\nat 4 screenshot \"c.png\"");
            for (var i = 0; i < 6; i++)
            {
                UiFixture.Frames();
                // The presenter saves what the frame asked for once it is shown.
                queue.SaveAll(path =>
                {
                    // Notes the frame count with the path, so that the checks can tell which files
                    // were saved together.
                    written.Add($"{Time.FrameCount}:{path}");
                    return true;
                });
            }
        }
        finally
        {
            InputScriptPlayer.TakeScreenshot = null;
        }
        Assert.Equal(3, written.Count);
        Assert.EndsWith(":a.png", written[0]);
        Assert.EndsWith(":b.png", written[1]);
        // The first two files must share a frame and the third must not. The frames are compared
        // with each other, so the test does not depend on when the counter moves on.
        Assert.Equal(written[0].Split(':')[0], written[1].Split(':')[0]);
        Assert.NotEqual(written[1].Split(':')[0], written[2].Split(':')[0]);
        Assert.Equal(0, queue.Count);
    }

    /// <summary>
    /// Returning false reports a failed save. The queue must still offer y.png and must end up
    /// empty, so the failed file is dropped and not tried again.
    /// </summary>
    [Fact]
    public void A_screenshot_that_fails_does_not_stop_the_others_of_its_frame()
    {
        var queue = new Dustline.Engine.Rendering.ScreenshotQueue();
        queue.Request("x.png");
        queue.Request("y.png");
        var tried = new List<string>();
        queue.SaveAll(p =>
        {
            tried.Add(p);
            return p != "x.png";
        });
        Assert.Equal(["x.png", "y.png"], tried);
        Assert.Equal(0, queue.Count);
    }
}
