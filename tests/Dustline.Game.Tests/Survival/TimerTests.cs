/*
 * Runs the respawn countdown in a tiny scene of its own: a panel, a ring image under it that also
 * carries the Timer, and a label under the ring. The constructor builds the scene and notes the
 * game time of each Ended event in a list. A test then sets Duration, calls StartTime and steps
 * the host, by itself or through Texts, and judges the label, the ring and the noted times.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Ui;
using Timer = Dustline.Game.Missions.Timer;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Tests.Survival;

/// <summary>The respawn countdown on its own: what it shows each second, when it ends, holds and restarts.</summary>
public sealed class TimerTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly HeadlessHost _host;
    private Timer _timer = null!;
    private SceneObject _panel = null!;
    /// <summary>
    /// The count shows whether the countdown ended once, and the value shows when, in game time.
    /// </summary>
    private readonly List<float> _ends = [];

    public TimerTests()
    {
        _host = new HeadlessHost([new SimpleSceneBuilder("Countdown", _ =>
        {
            _panel = new SceneObject("Respawn panel");
            var ring = new SceneObject("Ring", _panel.Transform);
            // The image and label are set in the initializer, so the timer already has both when
            // it joins the ring.
            _timer = new Timer { uiFill = ring.AddComponent<UiImage>(), uiText = new SceneObject("Seconds", ring.Transform).AddComponent<Label>() };
            ring.AddComponent(_timer);
        })], new HeadlessOptions { FrameTime = Dt });
        Assert.True(_host.LoadScene("Countdown"));
        _host.Frame();
        _timer.Ended += () => _ends.Add(Time.GameTime);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Runs the countdown to its end and returns every text shown, in order, without repeats.</summary>
    private List<string> Texts(float maxSeconds)
    {
        var shown = new List<string>();
        // Stops at the first end, so a caller that looks for a second one must run more frames
        // itself. Only a text equal to the one just before is dropped: a countdown from 75 lists
        // 10 twice.
        for (var i = 0; i < maxSeconds / Dt && _ends.Count == 0; i++)
        {
            _host.Frame();
            var t = _timer.uiText!.Text;
            if (shown.Count == 0 || shown[^1] != t) shown.Add(t);
        }
        return shown;
    }

    [Theory]
    [InlineData(5, "05 04 03 02 01 00")]
    [InlineData(75, "15 14 13 12 11 10 09 08 07 06 05 04 03 02 01 00 59 58 57 56")]
    [InlineData(0, "00")]
    public void The_display_counts_the_seconds_mod_60_down_to_00(int duration, string first)
    {
        _timer.Duration = duration;
        var start = Time.GameTime;
        _timer.StartTime();
        var shown = Texts(duration + 5f);
        // The expected text may be just the beginning: 75 starts at 75 mod 60 = 15, and its 20
        // listed texts stop at 56, with a good part of a minute to go.
        Assert.Equal(first, string.Join(' ', shown.Take(first.Split(' ').Length)));
        Assert.Equal("00", shown[^1]);
        Assert.Single(_ends);
        // Each second takes a second and a frame; the end comes a step after 00.
        Assert.InRange(_ends[0] - start, duration + 1f, duration + 1f + (duration + 2) * 2f * Dt);
        Assert.False(_timer.Running);
    }

    [Fact]
    public void A_duration_of_0_shows_00_with_an_empty_ring()
    {
        _timer.Duration = 0;
        _timer.StartTime();
        _host.Frame();
        Assert.Equal("00", _timer.uiText!.Text);
        Assert.Equal(0f, _timer.uiFill!.FillAmount);
        // Dividing 0 by 0 in floats gives NaN, so a ring worked out as seconds left over duration
        // needs its own answer here.
        Assert.False(float.IsNaN(_timer.uiFill.FillAmount));
    }

    [Fact]
    public void The_ring_empties_with_the_seconds()
    {
        _timer.Duration = 4;
        _timer.StartTime();
        _host.Frame();
        Assert.Equal(1f, _timer.uiFill!.FillAmount);
        _host.RunSeconds(2.1f);
        // The ring moves in whole seconds: after 2.1 s two of four are left, giving 0.5, where a
        // smooth ring would stand near 0.47. The extra 0.1 s covers the frame lost at each step.
        Assert.Equal(0.5f, _timer.uiFill.FillAmount, 3);
    }

    [Fact]
    public void Holding_the_timer_for_10_seconds_ends_it_10_seconds_later()
    {
        _timer.Duration = 3;
        var start = Time.GameTime;
        _timer.StartTime();
        _host.RunSeconds(1.5f);
        _timer.Tap();
        Assert.True(_timer.Paused);
        var held = _timer.uiText!.Text;
        _host.RunSeconds(10f);
        Assert.Equal(held, _timer.uiText.Text);
        Assert.Empty(_ends);
        _timer.Tap();
        Texts(10f);
        Assert.Single(_ends);
        // Three seconds and the one for 00 make 4, and the hold adds its 10.
        Assert.InRange(_ends[0] - start, 14f, 14.3f);
    }

    [Fact]
    public void A_second_start_restarts_the_one_countdown()
    {
        _timer.Duration = 3;
        _timer.StartTime();
        _host.RunSeconds(2f);
        var second = Time.GameTime;
        _timer.StartTime();
        Assert.Equal("03", Texts(0.1f).Last());
        Texts(10f);
        // Texts returns at the first end, so these seconds give a leftover countdown the chance to
        // end as well. The first start alone would have ended about 2 s after the second.
        _host.RunSeconds(3f);
        Assert.Single(_ends);
        Assert.InRange(_ends[0] - second, 4f, 4.3f);
    }

    [Fact]
    public void Hiding_its_panel_stops_the_countdown()
    {
        _timer.Duration = 2;
        _timer.StartTime();
        _host.RunSeconds(1f);
        _panel.SetActive(false);
        // Left visible, it would have ended about 3 s after its start, well inside this wait.
        _host.RunSeconds(6f);
        Assert.Empty(_ends);
        Assert.False(_timer.Running);
    }
}
