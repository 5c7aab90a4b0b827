namespace BuildSite.Game.AdsCore;

/// <summary>Which share (in percent) of the revenue events goes to analytics (FRB) and to attribution (APF). A member absent from the remote text keeps the default here.</summary>
public sealed class DataSampling
{
    public bool enableDataSamplingMax = false;
    public bool enableDataSamplingAdmob = false;
    public float SamplingRatioMAXAPF = 100;
    public float SamplingRatioAdmobAPF = 100;
    public float SamplingRatioMAXFRB = 100;
    public float SamplingRatioAdmobFRB = 100;
}
