/*
 * Holds one location result: coordinates and address parts as nullable text, and the nearby points
 * as GeoLocationPOI entries. Readers parse the coordinates themselves.
 */
namespace VaskSDK.Plugin;

/// <summary>A location result of the SDK's location plugin.</summary>
public class GeoLocationData : VaskParam
{
    public GeoLocationData()
    {
    }

    public GeoLocationData(string? jsonStr) : base(jsonStr)
    {
    }

    public string? latitude { get; set; }

    public string? longitude { get; set; }

    public string? altitude { get; set; }

    public string? accuracy { get; set; }

    public string? name { get; set; }

    public string? address { get; set; }

    public string? nation { get; set; }

    public string? province { get; set; }

    public string? city { get; set; }

    public string? district { get; set; }

    public string? town { get; set; }

    public string? village { get; set; }

    public string? street { get; set; }

    public string? streetNo { get; set; }

    /// <summary>
    /// Null until something assigns it, since neither constructor here creates a list; check for
    /// null before looping.
    /// </summary>
    public List<GeoLocationPOI>? poiList { get; set; }
}
