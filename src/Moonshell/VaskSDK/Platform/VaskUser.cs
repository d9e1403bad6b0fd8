/*
 * Holds a user's id and name; OauthInfo.isOauthSucc accepts a login only if IsAvail finds a
 * non-empty uid here, whatever the name.
 */
namespace VaskSDK.Platform;

/// <summary>A logged-in user.</summary>
public class VaskUser : VaskParam
{
    public VaskUser()
    {
    }

    public VaskUser(string? jsonStr) : base(jsonStr)
    {
    }

    public string? uid { get; set; }

    public string? name { get; set; }

    public bool IsAvail() => !string.IsNullOrEmpty(uid);
}
