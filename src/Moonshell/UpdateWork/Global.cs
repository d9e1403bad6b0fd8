namespace Moonshell;

/// <summary>The two version texts for the scripts.</summary>
public sealed class Global : Singleton<Global>
{
    public static string? OutVersion;
    public static string? PackVersion;

    public void ResetData() { }
}
