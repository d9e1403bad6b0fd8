/*
 * Builds the loading view's progress line from byte counts and a speed: Format joins the two sizes
 * with a bracket that needs a measured speed, and the helpers turn numbers into invariant-culture
 * text, so the machine's locale does not change the decimal point.
 */
using System.Globalization;

namespace Moonshell;

/// <summary>The loading view's text while files arrive: sizes as the finished-file text writes them, then speed and time left.</summary>
public static class UpdateProgressText
{
    /// <summary>"正在更新...1.2MB/3MB（850KB/s，剩余3秒）"; without a measured speed only the sizes.</summary>
    public static string Format(long doneBytes, long totalBytes, double bytesPerSecond)
    {
        var sizes = string.Format(CultureInfo.InvariantCulture, "正在更新...{0}MB/{1}MB", Mb(doneBytes), Mb(totalBytes));
        if (bytesPerSecond < 1) return sizes;
        // Max keeps the time at zero when more bytes have arrived than the total announced.
        var left = Math.Max(0, totalBytes - doneBytes) / bytesPerSecond;
        return sizes + "（" + Speed(bytesPerSecond) + "，剩余" + TimeLeft(left) + "）";
    }

    /// <summary>
    /// Trailing zeros are not written: 1258291 bytes give "1.2" and 3145728 give "3".
    /// </summary>
    private static string Mb(long bytes) =>
        Math.Round(bytes / (1024.0 * 1024.0), 2, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    private static string Speed(double bytesPerSecond) => bytesPerSecond >= 1024 * 1024
        ? Math.Round(bytesPerSecond / (1024.0 * 1024.0), 1, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "MB/s"
        : Math.Round(bytesPerSecond / 1024.0, 0, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "KB/s";

    private static string TimeLeft(double seconds)
    {
        if (double.IsNaN(seconds) || seconds > 99 * 3600) return "--";
        // Rounded up, so 0.2 seconds left shows as 1秒 and not 0秒.
        var whole = (long)Math.Ceiling(seconds);
        if (whole < 60) return whole.ToString(CultureInfo.InvariantCulture) + "秒";
        if (whole < 3600) return (whole / 60).ToString(CultureInfo.InvariantCulture) + "分" + (whole % 60).ToString(CultureInfo.InvariantCulture) + "秒";
        // Seconds are dropped here: 3725 gives 1小时2分.
        return (whole / 3600).ToString(CultureInfo.InvariantCulture) + "小时" + (whole % 3600 / 60).ToString(CultureInfo.InvariantCulture) + "分";
    }
}
