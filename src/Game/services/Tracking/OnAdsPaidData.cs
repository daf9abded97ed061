namespace Velmo.AdsSystem;

/// <summary>A paid ad impression as the ad framework reports it.</summary>
public sealed class OnAdsPaidData
{
    public string adsServiceId = string.Empty;
    public string adsServiceName = string.Empty;
    public string adsPlacementName = string.Empty;
    public string adsPlacementKey = string.Empty;
    public string adsNetworkName = string.Empty;
    public string adsUnitId = string.Empty;
    public string adsFormat = string.Empty;
    public double revenue;
    public string currency = string.Empty;
}
