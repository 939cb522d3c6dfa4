/*
 * Drives AdMediation directly, without the game's own ad facade, and checks when its callbacks
 * arrive and which errors it reports. The constructor turns each interstitial callback into a
 * short text in _events, and the tests step the host and compare that list, so both the order and
 * the number of callbacks count.
 */
using Engine;
using Kits.Ads;
using Xunit;

namespace Game.Tests;

/// <summary>What the game relies on in the advertising stand-in: late callbacks on real time, and honest failures.</summary>
public sealed class ServicesKitTests : ServicesTest
{
    private const string Unit = "0123456789abcdef";
    private readonly List<string> _events = new();

    public ServicesKitTests()
    {
        // Only the interstitial's events are recorded; what the rewarded format raises never
        // reaches the list.
        var ads = AdMediation.Interstitial;
        ads.Loaded += (u, _) => _events.Add("loaded");
        ads.LoadFailed += (u, e) => _events.Add("load failed " + e.Code);
        ads.Displayed += (u, _) => _events.Add("displayed");
        ads.DisplayFailed += (u, e, _) => _events.Add("display failed " + e.Code);
        ads.Hidden += (u, _) => _events.Add("hidden");
    }

    [Fact]
    public void CallbacksComeInALaterFrameAfterTheirDelayInRealTimeEvenWithTimeStopped()
    {
        AdMediation.Initialize();
        Assert.False(AdMediation.IsInitialized);
        Host.Step(Frame);
        Assert.True(AdMediation.IsInitialized);

        Time.TimeScale = 0f;
        AdMediation.Interstitial.LoadDelaySeconds = 1f;
        AdMediation.Interstitial.Load(Unit);
        AdMediation.Interstitial.Load(Unit); // one load at a time
        // With the time scale at zero only real time can finish the load: 0.9 s is short of the 1
        // s delay, and 0.2 s more passes it.
        RunSeconds(0.9f);
        Assert.Empty(_events);
        RunSeconds(0.2f);

        Assert.Equal(new[] { "loaded" }, _events);
        Assert.Equal(1, AdMediation.Interstitial.LoadRequests);
        Assert.True(AdMediation.Interstitial.IsReady(Unit));
    }

    [Fact]
    public void LoadsBeforeInitialisationAndScriptedLoadsFail()
    {
        // The first load comes before Initialize and must fail with NotInitialized; the second
        // comes after it and fails with NoFill because of FailLoads.
        AdMediation.Interstitial.Load(Unit);
        Host.Step(Frame);
        AdMediation.Initialize();
        Host.Step(Frame);
        AdMediation.Interstitial.FailLoads = true;
        AdMediation.Interstitial.Load(Unit);
        Host.Step(Frame);

        Assert.Equal(new[] { "load failed " + AdError.NotInitialized, "load failed " + AdError.NoFill }, _events);
        Assert.False(AdMediation.Interstitial.IsReady(Unit));
    }

    [Fact]
    public void AShowUsesTheLoadedAdvertisementAndOnlyOneIsOnScreenAtATime()
    {
        AdMediation.Initialize();
        Host.Step(Frame);
        AdMediation.Interstitial.Show(Unit);
        Host.Step(Frame);
        AdMediation.Interstitial.Load(Unit);
        Host.Step(Frame);

        // A show uses up the loaded advertisement at once, before any frame has run.
        AdMediation.Interstitial.Show(Unit);
        Assert.False(AdMediation.Interstitial.IsReady(Unit));
        AdMediation.Rewarded.Show(Unit); // nothing loaded there, and the screen is taken anyway
        AdMediation.Interstitial.Show(Unit);
        Host.Step(Frame);
        WatchAdToTheEnd();

        // The first show had nothing loaded, hence NotReady. The last one also had nothing loaded,
        // yet reports AlreadyShowing, so the occupied screen is checked first. Refused shows don't
        // raise Shows.
        Assert.Equal(new[] { "display failed " + AdError.NotReady, "loaded", "displayed", "display failed " + AdError.AlreadyShowing, "hidden" }, _events);
        Assert.Equal(1, AdMediation.Interstitial.Shows);
    }
}
