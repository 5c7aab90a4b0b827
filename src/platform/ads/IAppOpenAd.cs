namespace BuildSite.Platform;

/// <summary>A loaded mobile-ads app-open ad.</summary>
public interface IAppOpenAd : IFullScreenAd
{
    void Show();
}
