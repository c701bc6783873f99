using Dustline.Engine.Core;
using Dustline.Game.Ads;
using Dustline.Kits.AdNetwork;

namespace Dustline.Game.Tests.Ads;

/// <summary>The first scene's ad object over a running house network, as the game has it.</summary>
public abstract class AdsSceneFixture : AdsFixture
{
    internal readonly HouseAdNetwork Network;
    internal readonly CallbackRecorder Calls;
    internal readonly RecordingHouseAdView View = new();
    internal SceneObject AdsObject = null!;
    internal AdsManager Manager = null!;
    internal AdNetworkInitializer Bridge = null!;
    internal AdsInitilizer Initializer = null!;

    protected AdsSceneFixture()
    {
        Network = AddNetwork();
        Network.View = View;
        Calls = new CallbackRecorder(Network);
    }

    /// <summary>Builds the ad object; <paramref name="configure"/> sets the manager's fields as a scene would.</summary>
    internal void BuildAdsObject(Action<AdsManager>? configure = null)
    {
        AdsObject = AdsObjects.Create();
        Manager = AdsObject.GetComponent<AdsManager>()!;
        Bridge = AdsObject.GetComponent<AdNetworkInitializer>()!;
        Initializer = AdsObject.GetComponent<AdsInitilizer>()!;
        configure?.Invoke(Manager);
        EngineLoop.Frame(Dt);
    }

    /// <summary>The consent panel's accept: the start-up routine sets the network up after 1 s.</summary>
    internal void AcceptConsentAndSetUp()
    {
        Initializer.callads();
        Seconds(AdsInitilizer.FirstCheckSeconds + 0.05f);
        Assert.True(Network.IsInitialized);
        Frames(2);
    }

    /// <summary>Answers the latest probe with a reply time and lets the answer arrive.</summary>
    internal void AnswerProbe(int replyMs = 30)
    {
        Pings.Started[^1].Reply(replyMs);
        Frames(4);
    }
}
