using Moonshell.Engine;

namespace Moonshell;

/// <summary>Path and masking helpers of the asset bundle manager.</summary>
public static class Util
{
    public const string TargetFolder = "Android";

    public static string OutDir => FirstUtil.OutDir;

    public static string GetTargetPath() => TargetFolder;

    public static string GetStreamingAssetsPathNoTarget() => FirstUtil.GetStreamingAssetsPathNoTarget();

    public static string GetStreamingAssetsPath() => $"{GetStreamingAssetsPathNoTarget()}{GetTargetPath()}/";

    public static string GetStreamingAssetsPathABLoad() => GetStreamingAssetsPath();

    public static void SimpleXor(byte[] data, byte key) => FirstUtil.SimpleXor(data, key);

    /// <summary>
    /// Masks or unmasks a script bundle in place (its own inverse). The first four bytes seed a linear
    /// congruential generator and stay as they are. Data shorter than four bytes is left unchanged.
    /// </summary>
    public static void MaskData(byte[] data) => MaskData(data, StartupSettings.MaskMultiplier, StartupSettings.MaskIncrement);

    /// <summary>The same with the generator's constants given (the release tool masks with the package's settings).</summary>
    public static void MaskData(byte[] data, uint a, uint c)
    {
        if (data.Length < 4) return;
        var state = (uint)(data[0] | data[1] << 8 | data[2] << 16 | data[3] << 24);
        for (var i = 4; i < data.Length; i++)
        {
            if ((i & 3) == 0) state = unchecked(state * a + c);
            data[i] ^= (byte)(state >> (8 * (i & 3)));
        }
    }

    public static void CreateBaseDirectory(string dirName) => FirstUtil.CreateDirectory(dirName);

    public static void RefreshShaderInEditor(GameObject go) { }
}
