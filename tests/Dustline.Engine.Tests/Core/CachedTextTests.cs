/*
 * Checks that CachedText rebuilds its string only when the parts or their form change, counting
 * rebuilds through Builds and comparing references. It then measures that repeated calls allocate
 * nothing, and that Wait hands back one shared object per kind and length.
 */
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Core;

public sealed class CachedTextTests
{
    [Fact]
    public void A_text_is_made_again_only_when_what_it_shows_changes()
    {
        var health = new CachedText();
        var first = health.Of("HEALTH ", 80);
        Assert.Equal("HEALTH 80", first);
        Assert.Same(first, health.Of("HEALTH ", 80));
        Assert.Equal(1, health.Builds);
        Assert.Equal("HEALTH 79", health.Of("HEALTH ", 79));
        Assert.Equal(2, health.Builds);

        // Another form of the same parts is another text.
        Assert.Equal("  12 / 90", health.Of("  ", 12, " / ", 90));
        Assert.Equal("  12 / 90", health.Of("  ", 12, " / ", 90));
        Assert.Equal(3, health.Builds);
        Assert.Equal("03:07", health.Format("{0:D2}:{1:D2}", 3, 7));
        Assert.Equal("[F] Use", health.Of("[F] ", "Use"));
        Assert.Equal("[F] ", health.Of("[F] ", null));
        Assert.Equal("Gui button (4)", health.Of("Gui button (", 4, ")"));
        Assert.Equal("-5 s", health.Of(-5, static n => $"{n} s"));
        // Five forms since the count of 3: a format, text with text, text with null, number
        // between texts, number through a function.
        Assert.Equal(8, health.Builds);
    }

    [Fact]
    public void Showing_an_unchanged_text_makes_no_garbage()
    {
        var text = new CachedText();
        var name = "M4";
        text.Of(name, 30, " / ", 90);
        text.Format("{0:D2}:{1:D2}", 1, 2);
        // Read after the first builds, whose allocations must not count; the loop then repeats the
        // last form asked for, so it needs no rebuild.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) text.Format("{0:D2}:{1:D2}", 1, 2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Waits_of_a_length_asked_for_before_are_shared()
    {
        Assert.Same(Wait.Seconds(0.3f), Wait.Seconds(0.3f));
        Assert.Same(Wait.RealSeconds(0.05f), Wait.RealSeconds(0.05f));
        Assert.NotSame((object)Wait.Seconds(0.3f), Wait.RealSeconds(0.3f));
        Assert.Equal(0.3f, Wait.Seconds(0.3f).Seconds);
        // NaN is not equal to itself under ==, so the length is checked with IsNaN.
        Assert.True(float.IsNaN(Wait.Seconds(float.NaN).Seconds));
    }
}
