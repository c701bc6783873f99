using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Core;

public sealed class FrameStatsTests : IDisposable
{
    /// <summary>Allocates a set number of bytes every frame (an array of that many bytes less its header).</summary>
    private sealed class Litter : Component
    {
        public int Bytes;
        public static object? Last;

        protected internal override void Update()
        {
            if (Bytes > 0) Last = new byte[Bytes];
        }
    }

    private sealed class SlowScene(string name, int sleepMs) : ISceneBuilder
    {
        public string Name => name;

        public IEnumerable<float> Build(Scene scene)
        {
            Thread.Sleep(sleepMs);
            new SceneObject("litter").AddComponent<Litter>();
            yield return 1f;
        }
    }

    private readonly HeadlessHost _host = new([new SlowScene("Quick", 0), new SlowScene("Slow", 40)]);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_load_counts_from_its_build_to_its_first_drawn_frame()
    {
        Assert.Equal(0, FrameStats.LoadsFinished);
        _host.LoadScene("Slow");
        // The activating frame has not drawn the scene yet; the next one does.
        Assert.Equal(0, FrameStats.LoadsFinished);
        _host.Frame();
        Assert.Equal(1, FrameStats.LoadsFinished);
        Assert.InRange(FrameStats.LastLoadMilliseconds, 40, 10_000);
        // The time is told phase by phase: the builder's 40 ms are the build's, then each system, the activation, the frame.
        var phases = FrameStats.LastLoadPhases.Split(", ").ToDictionary(p => p[..p.LastIndexOf(' ')], p => double.Parse(p[(p.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
        Assert.InRange(phases["build"], 40, 10_000);
        Assert.Contains("activation", phases.Keys);
        Assert.Contains("first frame", phases.Keys);
        Assert.InRange(phases.Values.Sum(), FrameStats.LastLoadMilliseconds - 0.5 - phases.Count * 0.05, FrameStats.LastLoadMilliseconds + 0.5);
        _host.Frame(5);
        Assert.Equal(1, FrameStats.LoadsFinished);
        _host.LoadScene("Quick");
        _host.Frame();
        Assert.Equal(2, FrameStats.LoadsFinished);
        Assert.True(FrameStats.LastLoadMilliseconds < 40, $"{FrameStats.LastLoadMilliseconds} ms");
    }

    [Fact]
    public void Garbage_is_averaged_over_the_last_frames_only()
    {
        _host.LoadScene("Quick");
        var litter = SceneObject.Find("litter")!.GetComponent<Litter>()!;
        litter.Bytes = 10_000;
        _host.Frame(FrameStats.Window);
        Assert.InRange(FrameStats.AllocatedBytesPerFrame, 10_000, 10_100);
        Assert.InRange(FrameStats.LastFrameAllocatedBytes, 10_000, 10_100);
        // A window of quiet frames pushes the litter out of the average.
        litter.Bytes = 0;
        _host.Frame(FrameStats.Window);
        Assert.Equal(0, FrameStats.AllocatedBytesPerFrame);
    }
}
