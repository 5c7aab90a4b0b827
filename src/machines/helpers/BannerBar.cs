using BuildSite.Game.AdsCore;
using BuildSite.Game.Remote;
using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>The strip behind the banner ad: it goes away for good whenever the remote banner setting says to draw no strip.</summary>
public class BannerBar : Component
{
    protected override void OnActivated() => Check();
    protected override void OnPhysicsStep() => Check();

    private void Check()
    {
        // Without the remote settings the record's own default holds: no strip.
        var wanted = RemoteAdsSnapshot.Current.Banner.bannerBgBar;
        if (!wanted && Object.ActiveSelf) Object.SetActive(false);
    }
}
