using Dustline.Engine.App;
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.App;

public sealed class ReachabilityTests : IDisposable
{
    public static TheoryData<NetworkInterfaceState[], bool> Cases => new()
    {
        { [], false },
        { [new("lo", IsLoopback: true, IsUp: true, HasAddress: true)], false },
        { [new("lo", true, true, true), new("eth0", false, IsUp: false, HasAddress: true)], false },
        { [new("lo", true, true, true), new("wlan0", false, IsUp: true, HasAddress: false)], false },
        { [new("lo", true, true, true), new("eth0", false, false, true), new("wlan0", false, true, true)], true },
        { [new("tun0", false, true, true)], true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_network_is_reachable_when_an_interface_other_than_loopback_is_up_with_an_address(NetworkInterfaceState[] interfaces, bool reachable) =>
        Assert.Equal(reachable, Application.AnyReachable(interfaces));

    [Fact]
    public void The_probe_can_be_replaced_and_the_engine_reset_restores_it()
    {
        Application.ReachabilityProbe = () => false;
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        Application.ReachabilityProbe = () => true;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);

        EngineLoop.Reset();
        Assert.Null(Application.ReachabilityProbe);
    }

    public void Dispose() => EngineLoop.Reset();
}
