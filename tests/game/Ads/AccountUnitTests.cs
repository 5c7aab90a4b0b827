using BuildSite.Game.AdsBackends;
using BuildSite.Game.AdsCore;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Ads;

public sealed class AccountUnitTests
{
    // The world whose settings the tests set and read.
    private readonly World _world = new();

    public AccountUnitTests()
    {
        MediationSettings.Max_bannerAdUnitId = "acct-banner";
        MediationSettings.Max_AppOpenAdUnitId = "acct-open";
        MediationSettings.Max_rectAdUnitId = "acct-rect";
        MediationSettings.Max_adUnitId_Interstitial = "acct-inter";
        MediationSettings.Max_adUnitId_Rewarded = "acct-rewarded";
    }

    [Fact]
    public void Before_a_remote_record_names_them_the_max_units_are_the_accounts()
    {
        var ids = new AdIds().WithAccountUnits();
        Assert.Equal(("acct-open", "acct-banner", "acct-rect", "acct-inter", "acct-rewarded"),
            (ids.Max_AppOpenAdUnitId, ids.Max_bannerAdUnitId, ids.Max_rectAdUnitId, ids.Max_adUnitId_Interstitial, ids.Max_adUnitId_Rewarded));
    }

    [Fact]
    public void A_unit_the_remote_record_names_wins_and_a_complete_record_is_used_as_it_is()
    {
        var partial = new AdIds { Max_bannerAdUnitId = "remote-banner" };
        var filled = partial.WithAccountUnits();
        Assert.Equal("remote-banner", filled.Max_bannerAdUnitId);
        Assert.Equal("acct-rect", filled.Max_rectAdUnitId);
        Assert.Equal("", partial.Max_rectAdUnitId); // the held record is never changed

        var complete = new AdIds
        {
            Max_AppOpenAdUnitId = "a", Max_bannerAdUnitId = "b", Max_rectAdUnitId = "c", Max_adUnitId_Interstitial = "d", Max_adUnitId_Rewarded = "e",
        };
        Assert.Same(complete, complete.WithAccountUnits());
    }

    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "1")]
    public void Without_consent_to_personal_data_the_mobile_ads_requests_ask_for_non_personalised_ads(bool consent, string? npa)
    {
        MediationSettings.userConsent = consent;
        var request = AdBackends.NewRequest();
        Assert.Equal(npa, request.Extras.GetValueOrDefault("npa"));
    }
}
