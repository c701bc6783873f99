/*
 * Drives the connectivity checker frame by frame with fake probes that finish only when a test
 * calls Reply. Ask starts a check and collects its result and probe in _answers, so an empty list
 * means the checker is still waiting or has dropped the request. Only the last test creates a real
 * IcmpPingProbe, with addresses it refuses.
 */
using Dustline.Engine.Core;
using Dustline.Game.Ads;

namespace Dustline.Game.Tests.Ads;

public sealed class ConnectivityProbeTests : AdsFixture
{
    private readonly CheckInternetConnectivity _checker;
    private readonly List<(bool Result, IPingProbe Probe)> _answers = [];

    public ConnectivityProbeTests()
    {
        // Being the first one created, this checker is also the one registered in the static
        // _instance.
        _checker = new SceneObject("Checker").AddComponent<CheckInternetConnectivity>();
    }

    private void Ask() => _checker.CheckInternetConnection((r, p) => _answers.Add((r, p)));

    /// <summary>
    /// The limit of 120 is exclusive: 119 answers true and 120 false. A negative time such as -5
    /// passes as a quick reply, while NoReplyTime means false although the probe is done.
    /// </summary>
    [Theory]
    [InlineData(80, true)]
    [InlineData(119, true)]
    [InlineData(120, false)]
    [InlineData(150, false)]
    [InlineData(-5, true)]
    [InlineData(IcmpPingProbe.NoReplyTime, false)]
    public void A_reply_within_the_time_out_answers_by_its_reply_time(int replyMs, bool expected)
    {
        Ask();
        Frames(10);
        Assert.Empty(_answers);
        Pings.Started[0].Reply(replyMs);
        // The checker looks at the probe about every 0.05 s, which is three frames at 60 fps and
        // sometimes four.
        Frames(4);

        var (result, probe) = Assert.Single(_answers);
        Assert.Equal(expected, result);
        Assert.Same(Pings.Started[0], probe);
        Assert.Equal(ProbeSettings.DefaultResolverAddress, probe.Address);
        Assert.False(_checker.IsBusy);
    }

    [Fact]
    public void No_reply_answers_false_once_the_summed_frame_durations_reach_the_time_out()
    {
        Ask();
        // One frame duration (1/60) is added per 0.05 real seconds, that is every third frame at 60 fps:
        // a time-out of 1 lasts about 60 steps, some 180 to 240 frames (a step can take a fourth frame).
        var frames = RunUntil(() => _answers.Count > 0, 400);
        Assert.InRange(frames, 170, 250); // some 3 s of real time
        Assert.False(Assert.Single(_answers).Result);
        Assert.False(_checker.IsBusy);
    }

    [Fact]
    public void While_paused_the_time_out_stands_still_and_the_answer_comes_after_resuming()
    {
        Time.TimeScale = 0f;
        Ask();
        // 2000 frames are some 33 s of real time, far beyond the usual 3 s, but at a time scale of
        // 0 each adds nothing to the sum.
        Frames(2000);
        Assert.Empty(_answers);
        Assert.True(_checker.IsBusy);

        Time.TimeScale = 1f;
        var frames = RunUntil(() => _answers.Count > 0, 400);
        // The full waiting time is still needed after resuming, so nothing was counted during the
        // pause.
        Assert.InRange(frames, 170, 250); // some 3 s of real time
        Assert.False(_answers[0].Result);
    }

    [Fact]
    public void Two_requests_in_one_frame_give_the_first_one_answer_and_the_second_none()
    {
        var second = 0;
        Ask();
        _checker.CheckInternetConnection((_, _) => second++);
        Assert.Single(Pings.Started);
        Pings.Started[0].Reply(40);
        // 400 frames outlast a whole time-out, so a second answer that was merely delayed would
        // show up.
        Frames(400);

        Assert.True(Assert.Single(_answers).Result);
        Assert.Equal(0, second);
    }

    [Fact]
    public void The_first_checker_stays_registered_until_it_is_destroyed()
    {
        var later = new SceneObject("Later").AddComponent<CheckInternetConnectivity>();
        Assert.Same(_checker, CheckInternetConnectivity._instance);
        SceneObject.Destroy(_checker.SceneObject);
        EngineLoop.Frame(Dt);
        // The later checker still exists but does not take over; the place stays empty until
        // another one is created.
        Assert.Null(CheckInternetConnectivity._instance);
        var third = new SceneObject("Third").AddComponent<CheckInternetConnectivity>();
        Assert.Same(third, CheckInternetConnectivity._instance);
        Assert.NotSame(later, CheckInternetConnectivity._instance);
    }

    [Fact]
    public void Switching_the_checker_off_mid_probe_does_not_leave_it_busy()
    {
        Ask();
        // Switching off ends the running check without an answer, so the single answer below
        // belongs to the second probe.
        _checker.SceneObject.SetActive(false);
        _checker.SceneObject.SetActive(true);
        Assert.False(_checker.IsBusy);
        Ask();
        Pings.Started[1].Reply(10);
        Frames(4);
        Assert.True(Assert.Single(_answers).Result);
    }

    [Fact]
    public void The_probe_address_comes_from_the_setting()
    {
        ProbeSettings.ResolverAddress = () => "9.9.9.9";
        try
        {
            Ask();
            Assert.Equal("9.9.9.9", Pings.Started[0].Address);
        }
        finally
        {
            // The setting is static, so it is put back even when an assertion fails, or later
            // tests would probe the wrong address.
            ProbeSettings.ResolverAddress = () => ProbeSettings.DefaultResolverAddress;
        }
    }

    [Theory]
    [InlineData("dns.google")]
    [InlineData("8.8.8.8; rm -rf /")]
    [InlineData("")]
    public void The_real_probe_refuses_anything_but_a_numeric_address(string address)
    {
        var probe = new IcmpPingProbe(address);
        // The refusal is complete on construction: the probe is done at once with NoReplyTime,
        // which the checker answers with false.
        Assert.True(probe.IsDone);
        Assert.Equal(IcmpPingProbe.NoReplyTime, probe.Time);
    }
}
