namespace VaskSDK;

/// <summary>Helpers of the special API: the raw platform channel and the channel's own result codes.</summary>
public static class SpecialApiUtil
{
    private static string? cachedPidRaw;

    /// <summary>Whether the platform record's raw product id is exactly <paramref name="vaskpid"/>; fetched until known.</summary>
    public static bool IsVaskPidRaw(string? vaskpid)
    {
        if (string.IsNullOrEmpty(cachedPidRaw)) cachedPidRaw = PlatformUtil.GetPlatformInfo().vaskpidraw;
        return string.Equals(cachedPidRaw, vaskpid, StringComparison.Ordinal);
    }

    /// <summary>The bridge's codes in the channel's own terms: 1 → 0, -2 → 2, -1 → 1, others unchanged.</summary>
    public static int GetRawSpecialCode(int code) => code switch
    {
        1 => 0,
        -2 => 2,
        -1 => 1,
        _ => code,
    };

    internal static void ResetForTests() => cachedPidRaw = null;
}
