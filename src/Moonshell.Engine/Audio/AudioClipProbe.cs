/*
 * Finds the sample rate, channel count and samples per channel of an encoded clip by walking its
 * container or frame headers. FormatOf turns a file name into the format string that TryProbe uses
 * to pick one of three private parsers. The WAV parser divides the size of the data chunk, the Ogg
 * parser takes the position stamped on the last page, and the MP3 parser adds up frames one by
 * one. The methods keep no state between calls, and the only shared fields are read-only MP3
 * lookup tables.
 */
using System.Buffers.Binary;

namespace Moonshell.Engine.Audio;

/// <summary>
/// Reads the length of encoded audio (WAV, Ogg Vorbis, MP3) from its headers without decoding it,
/// so instance lifetimes are the same headless and with a real device. Malformed data gives false
/// and a reason, never an exception.
/// </summary>
public static class AudioClipProbe
{
    /// <summary>
    /// The format is matched exactly, so it must be one of the lower-case names FormatOf returns;
    /// "WAV" is unsupported. On failure info stays at its default and error holds the reason; on
    /// success error is empty.
    /// </summary>
    public static bool TryProbe(ReadOnlySpan<byte> data, string format, out AudioClipInfo info, out string error)
    {
        info = default;
        switch (format)
        {
            case "wav": return TryWav(data, out info, out error);
            case "ogg": return TryOgg(data, out info, out error);
            case "mp3": return TryMp3(data, out info, out error);
            default:
                error = $"unsupported audio format '{format}'";
                return false;
        }
    }

    /// <summary>"wav", "ogg" or "mp3" from a file name's extension; null for anything else.</summary>
    public static string? FormatOf(string fileName)
    {
        // GetExtension keeps the dot, and lower-casing makes "Shot.WAV" give "wav". A name without
        // an extension yields an empty string and so null.
        var ext = Path.GetExtension(fileName).ToLowerInvariant();
        return ext switch
        {
            ".wav" or ".wave" => "wav",
            ".ogg" => "ogg",
            ".mp3" => "mp3",
            _ => null,
        };
    }

    // ---- WAV ----------------------------------------------------------------------------------

    private static bool TryWav(ReadOnlySpan<byte> d, out AudioClipInfo info, out string error)
    {
        info = default;
        // The length test must come first, since the slices after it need 12 bytes. The RIFF size
        // in bytes 4 to 7 is not consulted; the walk is bounded by the real data length.
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF/WAVE file";
            return false;
        }
        int channels = 0, rate = 0, blockAlign = 0;
        var formatSeen = false;
        var pos = 12;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                // Only the first 16 bytes of the chunk are read, so a longer format chunk is
                // accepted and its extra fields are skipped.
                if (size < 16 || body + 16 > d.Length)
                {
                    error = "WAVE format chunk is too short";
                    return false;
                }
                var tag = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 12, 2));
                var bits = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 14, 2));
                if (tag is not (1 or 3 or 0xFFFE))
                {
                    error = $"WAVE encoding {tag} is not supported (PCM and float only)";
                    return false;
                }
                // Tying blockAlign to channels and bits (2 channels at 16 bits must give 4) also
                // keeps it above zero, which the division in the data branch relies on.
                if (channels is < 1 or > 8 || rate is < 1000 or > 384_000 || bits is not (8 or 16 or 24 or 32) || blockAlign != channels * bits / 8)
                {
                    error = $"WAVE format is invalid ({channels} channels, {rate} Hz, {bits} bits)";
                    return false;
                }
                formatSeen = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Bytes can only be turned into sample frames once blockAlign is known, so the
                // format chunk has to come first.
                if (!formatSeen)
                {
                    error = "WAVE data comes before its format";
                    return false;
                }
                // A writer that never patched the size, or a cut file: count what is really there.
                var available = (long)d.Length - body;
                // With a declared size of 1000, 402 bytes present and a blockAlign of 4, this
                // counts 402 / 4 = 100 frames; the incomplete last one is dropped.
                var bytes = Math.Min(size, available);
                info = new AudioClipInfo(rate, channels, bytes / blockAlign);
                error = "";
                return true;
            }
            // RIFF chunks start on even offsets, so an odd size is followed by a pad byte: a
            // 5-byte chunk with its body at 20 puts the next header at 26.
            pos = (int)Math.Min(int.MaxValue, body + (long)size + (size & 1));
        }
        error = formatSeen ? "WAVE file has no data" : "WAVE file has no format";
        return false;
    }

    // ---- Ogg Vorbis ---------------------------------------------------------------------------

    private static bool TryOgg(ReadOnlySpan<byte> d, out AudioClipInfo info, out string error)
    {
        info = default;
        // First page, first packet: the Vorbis identification header.
        if (!TryOggPage(d, 0, out var headerLen, out var bodyLen, out _, out _) || bodyLen < 16)
        {
            error = "not an Ogg stream";
            return false;
        }
        var packet = d.Slice(headerLen, bodyLen);
        if (packet[0] != 1 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8))
        {
            error = "Ogg stream is not Vorbis";
            return false;
        }
        var channels = packet[11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(packet.Slice(12, 4));
        if (channels < 1 || rate < 1000 || rate > 384_000)
        {
            error = "Vorbis header is invalid";
            return false;
        }
        // Ogg can interleave several logical streams, so the first page's serial number selects
        // which pages count towards the length.
        var serial = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(14, 4));
        long lastGranule = 0;
        var pos = 0;
        // A page's granule position is a running total of samples per channel, so the last
        // positive one is the length and nothing is summed. A page that is cut off or malformed
        // ends the walk, leaving the total from the pages before it.
        while (pos < d.Length && TryOggPage(d, pos, out var h, out var b, out var granule, out var pageSerial))
        {
            // -1 marks a page on which no packet ends.
            if (pageSerial == serial && granule > 0) lastGranule = granule;
            pos += h + b;
        }
        if (lastGranule <= 0)
        {
            error = "Ogg stream has no audio pages";
            return false;
        }
        info = new AudioClipInfo(rate, channels, lastGranule);
        error = "";
        return true;
    }

    /// <summary>
    /// Reads the page header at pos and succeeds only if the whole page lies within the data, so
    /// callers may slice the body and step by headerLen + bodyLen, which is at least 27.
    /// </summary>
    private static bool TryOggPage(ReadOnlySpan<byte> d, int pos, out int headerLen, out int bodyLen, out long granule, out uint serial)
    {
        headerLen = bodyLen = 0;
        granule = 0;
        serial = 0;
        if (pos + 27 > d.Length || !d.Slice(pos, 4).SequenceEqual("OggS"u8) || d[pos + 4] != 0) return false;
        granule = BinaryPrimitives.ReadInt64LittleEndian(d.Slice(pos + 6, 8));
        serial = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 14, 4));
        int segments = d[pos + 26];
        if (pos + 27 + segments > d.Length) return false;
        var sum = 0;
        // The body length is the sum of the segment table: three segments of 255, 255 and 10 give
        // a 30-byte header and a 520-byte body.
        for (var i = 0; i < segments; i++) sum += d[pos + 27 + i];
        headerLen = 27 + segments;
        bodyLen = sum;
        return pos + headerLen + bodyLen <= d.Length;
    }

    // ---- MP3 ----------------------------------------------------------------------------------

    private static readonly int[] BitratesV1L1 = { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 };
    /// <summary>
    /// The bitrate tables hold kbit/s, indexed by the header's four-bit field. They have 15
    /// entries, and TryMp3Frame rejects indexes 0 and 15 before any lookup.
    /// </summary>
    private static readonly int[] BitratesV1L2 = { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 };
    private static readonly int[] BitratesV1L3 = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 };
    private static readonly int[] BitratesV2L1 = { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 };
    private static readonly int[] BitratesV2L23 = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 };
    /// <summary>
    /// MPEG 1 rates; TryMp3Frame halves them for version 2 and quarters them for 2.5, so 44100
    /// becomes 22050 or 11025.
    /// </summary>
    private static readonly int[] RatesV1 = { 44100, 48000, 32000 };

    private static bool TryMp3(ReadOnlySpan<byte> d, out AudioClipInfo info, out string error)
    {
        info = default;
        var pos = 0;
        if (d.Length >= 10 && d[..3].SequenceEqual("ID3"u8))
        {
            // ID3v2: a ten-byte header with a 28-bit "syncsafe" size, plus a footer when flagged.
            var size = (d[6] & 0x7F) << 21 | (d[7] & 0x7F) << 14 | (d[8] & 0x7F) << 7 | (d[9] & 0x7F);
            // Each size byte carries seven bits: 0, 0, 2, 1 means 2 * 128 + 1 = 257, so audio is
            // looked for from 267, or 277 with a footer. Skipping the tag keeps its contents from
            // being mistaken for frame headers.
            pos = 10 + size + ((d[5] & 0x10) != 0 ? 10 : 0);
        }
        int rate = 0, channels = 0;
        long frames = 0;
        var count = 0;
        while (pos + 4 <= d.Length)
        {
            if (!TryMp3Frame(d.Slice(pos, 4), out var length, out var samples, out var frameRate, out var frameChannels))
            {
                if (count > 0) break; // trailing tags or junk after the audio
                pos++; // leading junk before the first frame
                continue;
            }
            // A last frame that is cut short is not counted.
            if (pos + length > d.Length) break;
            if (count == 0)
            {
                rate = frameRate;
                channels = frameChannels;
                // Only the first frame is tested. Raising count after skipping it makes the next
                // frame a follower, held to the same rate.
                if (IsInfoFrame(d.Slice(pos, length)))
                {
                    pos += length; // the encoder's summary frame carries no sound
                    count++;
                    continue;
                }
            }
            else if (frameRate != rate)
            {
                // The total is a sample count at one rate, so counting stops where the rate
                // changes.
                break;
            }
            frames += samples;
            count++;
            pos += length;
        }
        if (frames == 0)
        {
            error = "no MPEG audio frames found";
            return false;
        }
        info = new AudioClipInfo(rate, channels, frames);
        error = "";
        return true;
    }

    /// <summary>
    /// Decodes a four-byte frame header into the frame's byte length, header included, and its
    /// samples per channel. Reserved values are refused, which also keeps the table indexes in
    /// range and rules out most chance matches in junk.
    /// </summary>
    private static bool TryMp3Frame(ReadOnlySpan<byte> h, out int length, out int samples, out int rate, out int channels)
    {
        length = samples = rate = channels = 0;
        if (h[0] != 0xFF || (h[1] & 0xE0) != 0xE0) return false;
        var version = (h[1] >> 3) & 3; // 0: 2.5, 2: 2, 3: 1
        var layer = (h[1] >> 1) & 3;   // 1: III, 2: II, 3: I
        var bitrateIndex = h[2] >> 4;
        var rateIndex = (h[2] >> 2) & 3;
        var padding = (h[2] >> 1) & 1;
        if (version == 1 || layer == 0 || bitrateIndex is 0 or 15 || rateIndex == 3) return false;
        var v1 = version == 3;
        rate = RatesV1[rateIndex] >> (v1 ? 0 : version == 2 ? 1 : 2);
        var kbps = (v1, layer) switch
        {
            (true, 3) => BitratesV1L1[bitrateIndex],
            (true, 2) => BitratesV1L2[bitrateIndex],
            (true, _) => BitratesV1L3[bitrateIndex],
            (false, 3) => BitratesV2L1[bitrateIndex],
            _ => BitratesV2L23[bitrateIndex],
        };
        var bitrate = kbps * 1000;
        channels = (h[3] >> 6) == 3 ? 1 : 2;
        if (layer == 3)
        {
            samples = 384;
            length = (12 * bitrate / rate + padding) * 4;
        }
        else if (layer == 2 || v1)
        {
            samples = 1152;
            // Integer division drops the fraction and the padding bit adds a byte: 128 kbit/s at
            // 44100 Hz gives 144 * 128000 / 44100 = 417, or 418 when padded.
            length = 144 * bitrate / rate + padding;
        }
        else
        {
            samples = 576;
            // Layer III of versions 2 and 2.5 has half the samples per frame, hence 72 in place of
            // 144.
            length = 72 * bitrate / rate + padding;
        }
        return length > 4;
    }

    private static bool IsInfoFrame(ReadOnlySpan<byte> frame)
    {
        // The tag's offset depends on version and channel mode, for example 36 in MPEG 1 stereo (4
        // header bytes and 32 of side information), so a short range is searched. The limit also
        // keeps the four-byte slice inside a small frame.
        var limit = Math.Min(frame.Length - 4, 48);
        for (var i = 4; i <= limit; i++)
        {
            var tag = frame.Slice(i, 4);
            if (tag.SequenceEqual("Xing"u8) || tag.SequenceEqual("Info"u8) || tag.SequenceEqual("VBRI"u8)) return true;
        }
        return false;
    }
}
