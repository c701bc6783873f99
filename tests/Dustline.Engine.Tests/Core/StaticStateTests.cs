/*
 * Checks that a static value whose owner registered a reset action with StaticState is put back by
 * EngineLoop.Reset.
 */
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Core;

public sealed class StaticStateTests
{
    private static class Owner
    {
        public static int Value;

        /// <summary>
        /// An explicit static constructor runs before the first use of the class, so Touch has the
        /// reset registered before it writes 42.
        /// </summary>
        static Owner() => StaticState.Register(static () => Value = 0);

        public static void Touch() => Value = 42;
    }

    [Fact]
    public void A_static_registered_by_its_owner_is_put_back_when_the_world_is_reset()
    {
        Owner.Touch();
        Assert.Equal(42, Owner.Value);
        EngineLoop.Reset();
        Assert.Equal(0, Owner.Value);
    }
}
