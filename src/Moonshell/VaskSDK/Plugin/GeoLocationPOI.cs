/*
 * Describes one entry of GeoLocationData.poiList. Its values are nullable text, distance and
 * coordinates included, so a reader has to parse them before calculating with them.
 */
namespace VaskSDK.Plugin;

/// <summary>A point of interest near a location result.</summary>
public class GeoLocationPOI : VaskParam
{
    public GeoLocationPOI()
    {
    }

    public GeoLocationPOI(string? jsonStr) : base(jsonStr)
    {
    }

    public string? name { get; set; }

    public string? address { get; set; }

    public string? catalog { get; set; }

    public string? distance { get; set; }

    public string? latitude { get; set; }

    public string? longitude { get; set; }

    public string? uid { get; set; }

    public string? direction { get; set; }
}
