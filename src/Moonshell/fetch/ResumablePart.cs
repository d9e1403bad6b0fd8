using System.Globalization;
using System.Text;

namespace Moonshell;

/// <summary>
/// The bytes of an interrupted fetch kept for the next try: "TARGET.part" holds the body as far as
/// it came, "TARGET.part.info" the answer's validator (a strong ETag, else Last-Modified), its full
/// length and the CRC the file must end with. The info is written before the first body byte, so a
/// killed process leaves a part that can be resumed; a part without a usable info is dropped.
/// Nothing here is trusted: the resumed file is stored only when its whole CRC is the listed one.
/// </summary>
internal sealed class ResumablePart
{
    public const string PartSuffix = ".part";
    public const string InfoSuffix = ".part.info";

    private ResumablePart(string target, string validator, long totalLength, long length)
    {
        Target = target;
        Validator = validator;
        TotalLength = totalLength;
        Length = length;
    }

    public string Target { get; }

    public string PartPath => Target + PartSuffix;

    /// <summary>The value sent as If-Range: an ETag (with its quotes) or an HTTP date.</summary>
    public string Validator { get; }

    public bool ValidatorIsEtag => Validator.StartsWith('"');

    /// <summary>The length of the whole file as the first answer announced it.</summary>
    public long TotalLength { get; }

    /// <summary>Bytes on disk: the range asked for starts here.</summary>
    public long Length { get; }

    /// <summary>The part left for this target and CRC, or null (a part of another CRC, or one that cannot be resumed, is deleted).</summary>
    public static ResumablePart? Find(string target, string needCrc)
    {
        var info = target + InfoSuffix;
        var part = target + PartSuffix;
        if (!File.Exists(info) && !File.Exists(part)) return null;
        try
        {
            string? crc = null, validator = null;
            long total = -1;
            foreach (var line in File.ReadAllLines(info))
            {
                var eq = line.IndexOf('=');
                if (eq <= 0) continue;
                var value = line[(eq + 1)..];
                switch (line[..eq])
                {
                    case "crc":
                        crc = value;
                        break;
                    case "validator":
                        validator = value;
                        break;
                    case "length":
                        long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out total);
                        break;
                }
            }
            var length = File.Exists(part) ? new FileInfo(part).Length : 0;
            if (crc == needCrc && !string.IsNullOrEmpty(validator) && total > 0 && length > 0 && length < total)
                return new ResumablePart(target, validator, total, length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable part is only lost time: the file is fetched whole.
        }
        Delete(target);
        return null;
    }

    /// <summary>
    /// The validator of an answer that a later range request can name in If-Range: a strong ETag, or
    /// Last-Modified; null when the answer has neither (its part could not be resumed safely).
    /// </summary>
    public static string? ValidatorOf(IReadOnlyDictionary<string, string> headers)
    {
        if (headers.TryGetValue("ETag", out var etag) && etag.StartsWith('"') && etag.EndsWith('"') && etag.Length > 2) return etag;
        if (headers.TryGetValue("Last-Modified", out var modified) && modified.Length > 0) return modified;
        return null;
    }

    /// <summary>Records what a later try needs to resume the part; throws what the file system throws.</summary>
    public static void WriteInfo(string target, string needCrc, string validator, long totalLength)
    {
        var text = "crc=" + needCrc + "\nvalidator=" + validator + "\nlength=" + totalLength.ToString(CultureInfo.InvariantCulture) + "\n";
        AtomicFileWriter.Write(target + InfoSuffix, Encoding.UTF8.GetBytes(text), flushToDisk: false);
    }

    public static void Delete(string target)
    {
        AtomicFileWriter.DeleteQuietly(target + PartSuffix);
        AtomicFileWriter.DeleteQuietly(target + InfoSuffix);
    }

    /// <summary>True for a file name the parts use (the staging folder's apply skips them).</summary>
    public static bool IsPartFile(string path) =>
        path.EndsWith(PartSuffix, StringComparison.Ordinal) || path.EndsWith(InfoSuffix, StringComparison.Ordinal);
}
