/*
 * Checks that Workers.For runs each index once, returns only when they are done, and passes on a
 * failure at the end.
 */
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Core;

public sealed class WorkersTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(5000)]
    public void Every_index_runs_exactly_once_before_the_call_returns(int count)
    {
        // One counter per index shows both a skipped index (0) and a repeated one (2); a count of
        // 0 must simply return.
        var runs = new int[count];
        Workers.For(count, i => Interlocked.Increment(ref runs[i]));
        Assert.All(runs, r => Assert.Equal(1, r));
    }

    [Fact]
    public void A_failing_index_is_thrown_again_once_every_other_index_has_run()
    {
        var runs = new int[200];
        // Assert.Throws wants this exact type, so the exception must arrive as it was thrown and
        // not wrapped in an aggregate.
        var e = Assert.Throws<InvalidOperationException>(() => Workers.For(runs.Length, i =>
        {
            if (i == 37) throw new InvalidOperationException("index 37");
            // Slows the other indices down, so that many are likely still open when 37 fails;
            // leaving early would make the sum less than 199.
            Thread.SpinWait(200);
            Interlocked.Increment(ref runs[i]);
        }));
        Assert.Equal("index 37", e.Message);
        Assert.Equal(199, runs.Sum());
    }
}
