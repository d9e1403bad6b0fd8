namespace Moonshell;

/// <summary>
/// Hand-overs to the native iOS side. Only an iOS build has that side; everywhere else they do nothing,
/// and the iOS answers ("InitSdk", "InitSdkVask") simply never come.
/// </summary>
public static class IOSSDK
{
    public static void Call(string? funName, string?[]? param)
    {
    }

    public static void iOSLog(string? msg)
    {
    }
}
