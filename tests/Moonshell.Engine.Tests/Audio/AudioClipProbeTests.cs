/*
 * Checks that AudioClipProbe reads sample rate, channel count and frame count straight from the
 * bytes of wav, ogg and mp3 data, and that it refuses bad input with a reason instead of throwing.
 * Plain wav input comes from WaveWriter, while the awkward wav, the ogg stream and the mp3 stream
 * are assembled by hand so that each byte the probe may trip over is known. WithFormatTag and
 * OggVorbis build variants for both the good and the broken cases. The inputs live in memory, so
 * the tests share no state and need no order.
 */
using System.Buffers.Binary;
using Moonshell.Engine.Audio;
using Moonshell.Pack.Audio;

namespace Moonshell.Engine.Tests.Audio;

public class AudioClipProbeTests
{
    [Theory]
    [InlineData(0.1, 8000)]
    [InlineData(1.5, 22050)]
    [InlineData(0.02, 44100)]
    public void Wav_length_comes_from_the_data_chunk(double seconds, int rate)
    {
        var wav = WaveWriter.Tone(seconds, 440, 440, rate);
        Assert.True(AudioClipProbe.TryProbe(wav, "wav", out var info, out var error), error);
        Assert.Equal(rate, info.SampleRate);
        Assert.Equal(1, info.Channels);
        // The frame count is rounded because a product such as 0.02 × 44100 need not come out as
        // exactly 882 in floating point.
        Assert.Equal(Math.Round(seconds * rate), info.Frames);
        Assert.Equal(seconds, info.Duration, 6);
    }

    [Fact]
    public void Wav_with_extra_chunks_stereo_24_bit_and_an_overstated_size()
    {
        // "LIST" chunk of odd length (padded) before "fmt ", then a data chunk that claims more than is there.
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size is left at 0, so the probe passes only if it does not take the end of the
        // file from this field.
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("LIST"u8);
        // The chunk states 3 bytes but occupies 4, since RIFF pads odd chunks to an even length. A
        // walk that skipped only 3 would land on the pad byte and miss "fmt ".
        w.Write(3);
        w.Write(new byte[] { 1, 2, 3, 0 });
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(48000);
        w.Write(48000 * 6);
        w.Write((short)6);
        w.Write((short)24);
        w.Write("data"u8);
        // The chunk claims 600,000 bytes but 6,000 follow. At 6 bytes a frame (2 channels × 3
        // bytes) the expected length is 1000 frames, which comes from the bytes present and not
        // from the claim.
        w.Write(600_000);
        w.Write(new byte[6 * 1000]);
        Assert.True(AudioClipProbe.TryProbe(ms.ToArray(), "wav", out var info, out var error), error);
        Assert.Equal(new AudioClipInfo(48000, 2, 1000), info);
    }

    [Fact]
    public void Ogg_length_is_the_last_granule_position_over_the_rate()
    {
        // In Ogg a granule position of -1 marks a page on which no packet ends, so it must not
        // count as a length. The last page gives 88200 / 44100 = 2 seconds.
        var ogg = OggVorbis(rate: 44100, channels: 2, granules: new long[] { 0, -1, 44100, 88200 });
        Assert.True(AudioClipProbe.TryProbe(ogg, "ogg", out var info, out var error), error);
        Assert.Equal(new AudioClipInfo(44100, 2, 88200), info);
        Assert.Equal(2.0, info.Duration, 9);
    }

    [Fact]
    public void Mp3_length_counts_frames_after_a_tag_and_skips_the_encoder_summary_frame()
    {
        // MPEG-1 layer III, 128 kbit/s, 44.1 kHz, joint stereo: 417-byte frames of 1152 samples.
        var frame = new byte[417];
        frame[0] = 0xFF;
        frame[1] = 0xFB;
        frame[2] = 0x90;
        frame[3] = 0x40;
        // The marker goes at offset 36: 4 header bytes plus the 32 bytes of side information of an
        // MPEG-1 stereo frame. The frame stays valid in every other way, so only the marker tells
        // the probe not to count it.
        var summary = (byte[])frame.Clone();
        "Xing"u8.CopyTo(summary.AsSpan(36));
        var ms = new MemoryStream();
        ms.Write("ID3"u8);
        ms.Write(new byte[] { 3, 0, 0, 0, 0, 0, 20 }); // syncsafe size 20
        ms.Write(new byte[20]);
        ms.Write(summary);
        // Ten frames of 1152 samples make the expected 11520; counting the summary frame too would
        // give 12672.
        for (var i = 0; i < 10; i++) ms.Write(frame);
        // The closing tag is 3 + 125 = 128 bytes and must not be taken for audio.
        ms.Write("TAG"u8);
        ms.Write(new byte[125]);
        Assert.True(AudioClipProbe.TryProbe(ms.ToArray(), "mp3", out var info, out var error), error);
        Assert.Equal(new AudioClipInfo(44100, 2, 11520), info);
    }

    /// <summary>
    /// Each row fails at a different stage: nothing at all, no chunks, a header cut short, data
    /// without a format chunk, a format tag other than PCM, an ogg page cut off after its magic, an
    /// ogg with no audio length, no mp3 frame to find, a tag whose stated size runs far past the
    /// end, and a format name the probe does not know.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "wav", Array.Empty<byte>() },
        { "wav", "RIFF\0\0\0\0WAVE"u8.ToArray() },
        { "wav", WaveWriter.Tone(0.1, 440, 440, 8000)[..20] },
        { "wav", "RIFF\0\0\0\0WAVEdata\x04\0\0\0abcd"u8.ToArray() },
        { "wav", WithFormatTag(WaveWriter.Tone(0.1, 440, 440, 8000), 2) },
        { "ogg", "OggS"u8.ToArray() },
        { "ogg", OggVorbis(44100, 1, new long[] { 0 }) },
        { "mp3", new byte[4096] },
        { "mp3", "ID3\x03\0\0\x7f\x7f\x7f\x7f"u8.ToArray() },
        { "flac", WaveWriter.Tone(0.1, 440, 440, 8000) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_or_unknown_data_gives_a_reason_and_no_exception(string format, byte[] data)
    {
        Assert.False(AudioClipProbe.TryProbe(data, format, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    private static byte[] WithFormatTag(byte[] wav, short tag)
    {
        // Offset 20 is the format tag only while "fmt " is the first chunk: 12 bytes of RIFF
        // header plus 8 of chunk header. The clone leaves the caller's array as it was.
        var copy = (byte[])wav.Clone();
        BinaryPrimitives.WriteInt16LittleEndian(copy.AsSpan(20), tag);
        return copy;
    }

    /// <summary>An identification header page, then one page per granule position.</summary>
    private static byte[] OggVorbis(int rate, int channels, long[] granules)
    {
        var ms = new MemoryStream();
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        for (var i = 0; i < granules.Length; i++)
        {
            var body = i == 0 ? id : new byte[50];
            // A page header is 27 fixed bytes plus one length byte per segment. One segment is
            // enough because both bodies (30 and 50 bytes) are under 255. The checksum field at 22
            // to 25 stays zero.
            var header = new byte[28];
            "OggS"u8.CopyTo(header);
            // Flag 2 marks the first page of a stream, which is the one that carries the
            // identification header.
            header[5] = (byte)(i == 0 ? 2 : 0);
            BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), granules[i]);
            BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(14), 77);
            BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(18), (uint)i);
            header[26] = 1;
            header[27] = (byte)body.Length;
            ms.Write(header);
            ms.Write(body);
        }
        return ms.ToArray();
    }
}
