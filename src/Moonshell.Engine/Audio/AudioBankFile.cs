namespace Moonshell.Engine.Audio;

/// <summary>Names and limits of the bank file (a zip archive with a "bank.json" event table).</summary>
public static class AudioBankFile
{
    public const string ManifestEntry = "bank.json";

    /// <summary>The newest manifest format this client reads.</summary>
    public const int FormatVersion = 1;

    public const long MaxManifestBytes = 1L << 20;
    public const long MaxClipBytes = 64L << 20;
    public const long MaxBankBytes = 256L << 20;
}
