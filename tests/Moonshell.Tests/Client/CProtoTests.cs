/*
 * Pins the bytes CProto puts on the wire and reads back: framing and scrambling of outgoing
 * payloads, cutting and decoding of incoming frames, and encoding of objects field by field. An
 * outgoing frame is a two-byte length, a two-byte check value and the scrambled payload; the
 * length counts the check but not itself. Expected bytes are built from the same key table that
 * the constructor installs in CProto. The settings and the message listener are static there, so
 * Dispose clears them and the class depends on running serially.
 */
using Client;
using Moonshell.Engine;

namespace Moonshell.Tests.Client;

public class CProtoTests : IDisposable
{
    private static readonly ProtoSettings Keys = ProtoSettings.Defaults;

    public CProtoTests()
    {
        // xUnit builds a new instance for each test case, so each one starts from a reset World
        // and the default keys.
        World.Reset();
        Debug.ConsoleEnabled = false;
        CProto.UseSettings(Keys);
    }

    public void Dispose()
    {
        // Null drops the explicit settings, and the codec then takes its values from the build
        // settings again.
        CProto.UseSettings(null);
        CProto.MessageListener = null;
    }

    /// <summary>
    /// Expectations read the keys from the table the codec was given, so the tests check how keys
    /// are applied, not what they are.
    /// </summary>
    private static int K(int i) => Keys.KeyAt(i);

    /// <summary>
    /// The length 3 counts two check bytes and one payload byte. At sequence 0 the check starts at
    /// 0, so it is just the payload's sum, 2.
    /// </summary>
    [Fact]
    public void The_connect_request_is_five_bytes_with_the_start_check_and_the_first_key()
    {
        var frame = CProto.WrapperBytes(new byte[] { 0x02 }, 0);
        Assert.Equal(new byte[] { 0x00, 0x03, 0x00, 0x02, (byte)(0x02 + K(0)) }, frame);
    }

    /// <summary>
    /// Pairs are read big-endian, so the check is 0x0102 + 0x03 = 0x0105. The third byte takes K(1)
    /// because the pair used K(0). A scrambled pair wraps at 16 bits, a single byte at 8.
    /// </summary>
    [Fact]
    public void An_odd_payload_scrambles_its_pairs_and_then_its_last_byte_with_the_next_key()
    {
        var frame = CProto.WrapperBytes(new byte[] { 0x01, 0x02, 0x03 }, 0);
        var pair = (0x0102 + K(0)) & 0xFFFF;
        Assert.Equal(new byte[] { 0x00, 0x05, 0x01, 0x05, (byte)(pair >> 8), (byte)pair, (byte)(0x03 + K(1)) }, frame);
    }

    /// <summary>
    /// The check sums the plain pairs, before their keys are added: 0x1020 + 0x3040 = 0x4060.
    /// </summary>
    [Fact]
    public void An_even_payload_has_no_single_byte_step()
    {
        var frame = CProto.WrapperBytes(new byte[] { 0x10, 0x20, 0x30, 0x40 }, 0);
        var first = (0x1020 + K(0)) & 0xFFFF;
        var second = (0x3040 + K(1)) & 0xFFFF;
        Assert.Equal(new byte[] { 0x00, 0x06, 0x40, 0x60, (byte)(first >> 8), (byte)first, (byte)(second >> 8), (byte)second }, frame);
    }

    /// <summary>
    /// A zero payload adds nothing, so the check bytes show the start value alone and the pair
    /// shows the bare key. The square of int.MaxValue overflows int, so the expected value is
    /// worked out as a long. Sequence -5 squares to 25, and its key index wraps round the table.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(128, 128 * 128)]
    [InlineData(1000, 1000 * 1000 % ProtoSettings.DefaultCheckModulus)]
    [InlineData(-5, 25)]
    [InlineData(int.MaxValue, (int)((long)int.MaxValue * int.MaxValue % ProtoSettings.DefaultCheckModulus))]
    public void The_check_starts_at_the_squared_sequence_number_and_keys_start_at_its_entry(int sendId, int start)
    {
        var frame = CProto.WrapperBytes(new byte[] { 0x00, 0x00 }, sendId);
        var key = K(sendId) & 0xFFFF;
        Assert.Equal(new byte[] { 0x00, 0x04, (byte)(start >> 8), (byte)start, (byte)(key >> 8), (byte)key }, frame);
    }

    /// <summary>
    /// The table holds 128 keys, so sequence 128 picks the same ones as 0, while the check's start
    /// moves from 0 to 16384. The 41 bytes cover twenty pairs and a last single byte.
    /// </summary>
    [Fact]
    public void Sequence_128_scrambles_like_0_but_checks_differently()
    {
        var payload = Enumerable.Range(0, 41).Select(i => (byte)(i * 7)).ToArray();
        var a = CProto.WrapperBytes(payload, 0);
        var b = CProto.WrapperBytes(payload, 128);
        Assert.Equal(a.AsSpan(4).ToArray(), b.AsSpan(4).ToArray());
        Assert.NotEqual(a.AsSpan(2, 2).ToArray(), b.AsSpan(2, 2).ToArray());
        Assert.NotEqual(a.AsSpan(4).ToArray(), CProto.WrapperBytes(payload, 1).AsSpan(4).ToArray());
    }

    /// <summary>
    /// The sizes cover an empty payload, a single byte, one pair, an odd length and the largest
    /// payload, 65533. The random bytes are seeded with the size, so a failing case repeats
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 7)]
    [InlineData(2, 127)]
    [InlineData(1023, 4000)]
    [InlineData(65533, 12345)]
    public void Unscrambling_restores_the_payload_and_its_check_value(int size, int sendId)
    {
        var payload = new byte[size];
        new Random(size).NextBytes(payload);
        var frame = CProto.WrapperBytes(payload, sendId);
        Assert.Equal(size + 2, (frame[0] << 8) | frame[1]);
        var body = frame.AsSpan(4);
        // Works in place on the span over the frame and returns the check value worked out for the
        // restored bytes, to be compared with the one in the header.
        var check = CProto.Unscramble(body, sendId, Keys);
        Assert.Equal(payload, body.ToArray());
        Assert.Equal((frame[2] << 8) | frame[3], check);
        // The check value ties a frame to its sequence number.
        var again = CProto.WrapperBytes(payload, sendId);
        Assert.NotEqual(check, CProto.Unscramble(again.AsSpan(4), sendId + 1, Keys));
    }

    /// <summary>
    /// The length field holds at most 65535 and counts the two check bytes, which leaves 65533 for
    /// the payload. A larger or null payload gives an empty array, not an exception.
    /// </summary>
    [Fact]
    public void A_payload_the_length_field_cannot_hold_is_refused()
    {
        Assert.Empty(CProto.WrapperBytes(new byte[CProto.MaxPayloadSize + 1], 3));
        Assert.Empty(CProto.WrapperBytes(null!, 3));
        var largest = CProto.WrapperBytes(new byte[CProto.MaxPayloadSize], 3);
        Assert.Equal(0xFF, largest[0]);
        Assert.Equal(0xFF, largest[1]);
    }

    /// <summary>
    /// Here the length counts the payload only, unlike in outgoing frames. The result is -1 for a
    /// zero length, for a payload that has not fully arrived, and for a held count beyond the
    /// buffer's end. Bytes after the first frame don't matter: 5 held with a length of 2 gives 2.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, 0x00 }, 2, -1)]
    [InlineData(new byte[] { 0x00, 0x01, 0x05 }, 3, 1)]
    [InlineData(new byte[] { 0x00, 0x03, 0x03, 0x01 }, 4, -1)]
    [InlineData(new byte[] { 0x00, 0x02, 0x03, 0x01, 0x09 }, 5, 2)]
    [InlineData(new byte[] { 0x00, 0x01, 0x05 }, 4, -1)]
    public void UnWrapperBytes_gives_the_first_frames_length_once_it_is_complete(byte[] buffer, int held, int expected)
    {
        Assert.Equal(expected, CProto.UnWrapperBytes(buffer, held));
    }

    [Fact]
    public void BytesToProto_cuts_frames_in_order_and_hands_only_game_messages_to_the_listener()
    {
        var delivered = new List<(byte[] Payload, byte Type)>();
        CProto.MessageListener = (p, t) => delivered.Add((p, t));
        // Three whole frames of 4, 3 and 5 bytes, then the start of a fourth. The first payload
        // byte is the type: 3 is buff, 6 pong, 4 json.
        var stream = new byte[] { 0x00, 0x02, 0x03, 0xAA, 0x00, 0x01, 0x06, 0x00, 0x03, 0x04, 0x01, 0x02, 0x00, 0x05, 0x03 };
        var buffer = new byte[64];
        stream.CopyTo(buffer, 0);
        var held = stream.Length;

        // Each call cuts one frame, moves the rest to the front of the buffer and lowers held by
        // the frame's size: 15, 11, 8, 3.
        Assert.Equal(PType.buff, CProto.BytesToProto(buffer, 9, ref held));
        Assert.Equal(11, held);
        Assert.Equal(PType.pong, CProto.BytesToProto(buffer, 9, ref held));
        Assert.Equal(PType.json, CProto.BytesToProto(buffer, 9, ref held));
        // The last frame announces 5 bytes and holds 1: nothing changes until the rest arrives.
        Assert.Equal(PType.none, CProto.BytesToProto(buffer, 9, ref held));
        Assert.Equal(3, held);
        Assert.Equal(new byte[] { 0x00, 0x05, 0x03 }, buffer.AsSpan(0, 3).ToArray());

        var single = Assert.Single(delivered);
        // The payload keeps its type byte, and the 9 given to BytesToProto reaches the listener
        // unchanged.
        Assert.Equal(new byte[] { 0x03, 0xAA }, single.Payload);
        Assert.Equal(9, single.Type);
    }

    [Fact]
    public void Empty_frames_are_skipped_instead_of_read_as_types()
    {
        var delivered = 0;
        CProto.MessageListener = (_, _) => delivered++;
        // Two empty frames, a buff frame and another empty one. The first call passes over both
        // leading empties to reach the buff; the second uses up the trailing one and reports none.
        var buffer = new byte[] { 0x00, 0x00, 0x00, 0x00, 0x00, 0x02, 0x03, 0x07, 0x00, 0x00 };
        var held = buffer.Length;
        Assert.Equal(PType.buff, CProto.BytesToProto(buffer, 1, ref held));
        Assert.Equal(PType.none, CProto.BytesToProto(buffer, 1, ref held));
        Assert.Equal(0, held);
        Assert.Equal(1, delivered);
    }

    /// <summary>
    /// The exception must stay inside BytesToProto, and the frame must leave the buffer, or the
    /// next call would deliver the same message again.
    /// </summary>
    [Fact]
    public void A_throwing_listener_loses_its_message_but_the_frame_is_still_cut()
    {
        CProto.MessageListener = (_, _) => throw new InvalidOperationException("script error");
        var buffer = new byte[] { 0x00, 0x01, 0x03 };
        var held = 3;
        Assert.Equal(PType.buff, CProto.BytesToProto(buffer, 1, ref held));
        Assert.Equal(0, held);
    }

    [Fact]
    public void Dec_unscrambles_bytewise_and_marks_frames_whose_check_fails()
    {
        var good = CProto.dec(ServerFrame(new byte[] { 3, 10, 20 }, 77, 0), 77);
        Assert.Equal(new byte[] { 3, 10, 20 }, good.AsSpan(2, 3).ToArray());
        // A check that is off by one replaces the type byte with BadFrameType. The next two cases
        // keep their type despite the same error: a ping, and a frame decoded with code 0.
        Assert.Equal(CProto.BadFrameType, CProto.dec(ServerFrame(new byte[] { 3, 10, 20 }, 77, 1), 77)[2]);
        Assert.Equal((byte)PType.ping, CProto.dec(ServerFrame(new byte[] { 5 }, 77, 1), 77)[2]);
        Assert.Equal((byte)3, CProto.dec(ServerFrame(new byte[] { 3, 10 }, 0, 1), 0)[2]);
        // Shorter than its length says: marked, not read past the end.
        Assert.Equal(CProto.BadFrameType, CProto.dec(new byte[] { 0x00, 0x40, 0x03 }, 5)[2]);
    }

    // A server frame: length N (counting itself), the payload scrambled byte by byte, then the check
    // value over the restored bytes.
    private static byte[] ServerFrame(byte[] plain, int code, int checkDelta = 0)
    {
        // For { 3, 10, 20 } and code 77, n is 5, the check sits at indexes 5 and 6, and the sum is
        // 77 + 33 = 110. Keys start at K(0) whatever the code, and a nonzero checkDelta spoils the
        // check.
        var n = plain.Length + 2;
        var f = new byte[n + 2];
        f[0] = (byte)(n >> 8);
        f[1] = (byte)n;
        var sum = code;
        for (var i = 0; i < plain.Length; i++)
        {
            f[i + 2] = (byte)(plain[i] + K(i));
            sum += plain[i];
        }
        sum += checkDelta;
        f[n] = (byte)(sum >> 8);
        f[n + 1] = (byte)sum;
        return f;
    }

    /// <summary>
    /// The length is the payload plus 2, so 253 gives 255, the last value one byte can hold, and
    /// 254 gives 256, the first to need the high byte.
    /// </summary>
    [Theory]
    [InlineData(253, 77)]
    [InlineData(254, 77)]
    [InlineData(300, 12345)]
    [InlineData(4000, 3)]
    public void Dec_reads_frames_whose_length_needs_both_bytes(int size, int code)
    {
        var plain = Enumerable.Range(0, size).Select(i => (byte)(i * 7 + 3)).ToArray();
        // The type must not be ping, which keeps its type on a wrong check, or the bad-check
        // assertion below could not hold.
        plain[0] = 3;

        var good = CProto.dec(ServerFrame(plain, code), code);
        Assert.Equal(plain, good.AsSpan(2, size).ToArray());

        Assert.Equal(CProto.BadFrameType, CProto.dec(ServerFrame(plain, code, checkDelta: 1), code)[2]);

        // One byte short of what its length says: marked bad, nothing read past the end.
        var cut = ServerFrame(plain, code)[..^1];
        var marked = CProto.dec(cut, code);
        Assert.Equal(CProto.BadFrameType, marked[2]);
        Assert.Equal(cut.Length, marked.Length);
    }

    [Theory]
    // payload size, target size; the frame is payload + 4 bytes
    [InlineData(1, 5)]
    [InlineData(1, 4)]
    [InlineData(300, 304)]
    [InlineData(300, 303)]
    [InlineData(300, 400)]
    [InlineData(0, 4)]
    public void WrapInto_writes_the_frame_WrapperBytes_makes_or_nothing_when_the_target_is_too_small(int payloadSize, int targetSize)
    {
        var payload = Enumerable.Range(0, payloadSize).Select(i => (byte)(i + 1)).ToArray();
        // The 0xEE filling exposes stray writes: it must survive after the frame's end, and
        // everywhere when the target is refused.
        var target = Enumerable.Repeat((byte)0xEE, targetSize).ToArray();

        var written = CProto.WrapInto(payload, 42, target);

        var expected = CProto.WrapperBytes(payload, 42);
        if (targetSize < expected.Length)
        {
            Assert.Equal(0, written);
            Assert.All(target, b => Assert.Equal(0xEE, b));
        }
        else
        {
            Assert.Equal(expected.Length, written);
            Assert.Equal(expected, target[..written]);
            Assert.All(target[written..], b => Assert.Equal(0xEE, b));
        }
    }

    /// <summary>
    /// EncodeProto writes the fields bare, while Encode with a declared class type puts a two-byte
    /// length first, here 12 for three ints.
    /// </summary>
    [Fact]
    public void A_derived_type_writes_its_own_fields_first_then_each_base_type_in_turn()
    {
        using var stream = new MemoryStream();
        Assert.True(CProto.EncodeProto(stream, new Derived { top = 3, middle = 2, bottom = 1 }));
        Assert.Equal(new byte[] { 0, 0, 0, 3, 0, 0, 0, 2, 0, 0, 0, 1 }, stream.ToArray());

        // Declared as the derived type, a nested value keeps the same order inside its length prefix.
        stream.SetLength(0);
        Assert.True(CProto.Encode(stream, typeof(Derived), new Derived { top = 3, middle = 2, bottom = 1 }));
        Assert.Equal(new byte[] { 0, 12, 0, 0, 0, 3, 0, 0, 0, 2, 0, 0, 0, 1 }, stream.ToArray());
    }

    /// <summary>
    /// Each row is the declared type, the value and the expected bytes. A byte takes two bytes with
    /// its value first, unlike the big-endian short. Null becomes zero for an int and a zero length
    /// for strings, arrays and objects. String lengths count UTF-8 bytes, so one Chinese character
    /// gives 3. Nested has length 16: 3 for the name, 10 for the pair and 3 for the flags, each
    /// with its own prefix.
    /// </summary>
    public static TheoryData<Type, object?, byte[]> Values => new()
    {
        { typeof(int), 1, new byte[] { 0, 0, 0, 1 } },
        { typeof(int), -2, new byte[] { 0xFF, 0xFF, 0xFF, 0xFE } },
        { typeof(int), null, new byte[] { 0, 0, 0, 0 } },
        { typeof(int), "12", new byte[] { 0, 0, 0, 12 } },
        { typeof(short), 1, new byte[] { 0, 1 } },
        { typeof(byte), 1, new byte[] { 1, 0 } },
        { typeof(bool), true, new byte[] { 1 } },
        { typeof(bool), false, new byte[] { 0 } },
        { typeof(long), 0x0102030405060708L, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 } },
        { typeof(float), 1.5f, new byte[] { 0x3F, 0xC0, 0, 0 } },
        { typeof(string), "abc", new byte[] { 0, 3, 0x61, 0x62, 0x63 } },
        { typeof(string), "你", new byte[] { 0, 3, 0xE4, 0xBD, 0xA0 } },
        { typeof(string), null, new byte[] { 0, 0 } },
        { typeof(int[]), new[] { 1, 2 }, new byte[] { 0, 8, 0, 0, 0, 1, 0, 0, 0, 2 } },
        { typeof(short[]), null, new byte[] { 0, 0 } },
        { typeof(string[]), new[] { "a", "" }, new byte[] { 0, 5, 0, 1, 0x61, 0, 0 } },
        { typeof(byte[]), new byte[] { 9, 8 }, new byte[] { 0, 2, 9, 8 } },
        { typeof(Pair), new Pair { a = 1, b = 2 }, new byte[] { 0, 8, 0, 0, 0, 1, 0, 0, 0, 2 } },
        { typeof(Pair), null, new byte[] { 0, 0 } },
        { typeof(Nested), new Nested { name = "x", pair = new Pair { a = 3, b = 4 }, flags = new[] { true } },
            new byte[] { 0, 16, 0, 1, 0x78, 0, 8, 0, 0, 0, 3, 0, 0, 0, 4, 0, 1, 1 } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_are_written_by_their_declared_type(Type type, object? value, byte[] expected)
    {
        using var stream = new MemoryStream();
        Assert.True(CProto.Encode(stream, type, value));
        Assert.Equal(expected, stream.ToArray());
    }

    /// <summary>
    /// The static short goes out as 0, 5 between the two ints, so adding or moving a public field,
    /// static or not, changes the wire format. Encoder gets no declared type and writes 258 as a
    /// four-byte int.
    /// </summary>
    [Fact]
    public void Objects_are_written_by_public_field_order_static_fields_included()
    {
        using var stream = new MemoryStream();
        Assert.True(CProto.EncodeProto(stream, new WithStatic { first = 7, last = 9 }));
        Assert.Equal(new byte[] { 0, 0, 0, 7, 0, 5, 0, 0, 0, 9 }, stream.ToArray());
        stream.SetLength(0);
        Assert.True(CProto.Encoder(stream, 258));
        Assert.Equal(new byte[] { 0, 0, 1, 2 }, stream.ToArray());
    }

    /// <summary>
    /// The prefix counts bytes, not elements: 8192 ints make 32768 bytes, one too many. A number
    /// too large for its declared short throws as well, rather than wrapping.
    /// </summary>
    [Fact]
    public void A_length_prefix_stops_at_32767_bytes()
    {
        using var stream = new MemoryStream();
        Assert.True(CProto.Encode(stream, typeof(string), new string('a', 32767)));
        Assert.Equal(32769, stream.Length);
        Assert.Throws<OverflowException>(() => CProto.Encode(new MemoryStream(), typeof(string), new string('a', 32768)));
        Assert.Throws<OverflowException>(() => CProto.Encode(new MemoryStream(), typeof(int[]), new int[8192]));
        Assert.Throws<OverflowException>(() => CProto.Encode(new MemoryStream(), typeof(short), 40000));
    }

    /// <summary>
    /// Refusal means a false result and an untouched stream, unlike the exception thrown for a
    /// value that is too large.
    /// </summary>
    [Theory]
    [InlineData(typeof(double), 1.0)]
    [InlineData(typeof(uint), 1u)]
    [InlineData(typeof(char), 'c')]
    [InlineData(typeof(PType), PType.buff)]
    public void Types_without_a_form_of_their_own_are_refused(Type type, object value)
    {
        using var stream = new MemoryStream();
        Assert.False(CProto.Encode(stream, type, value));
        Assert.Equal(0, stream.Length);
    }

    /// <summary>
    /// One unsupported field, such as the double in HasDouble, is also enough to refuse the whole
    /// object.
    /// </summary>
    [Fact]
    public void An_object_that_reaches_itself_is_refused_instead_of_recursing_forever()
    {
        var loop = new Loop();
        loop.next = loop;
        using var stream = new MemoryStream();
        Assert.False(CProto.EncodeProto(stream, loop));
        Assert.False(CProto.Encode(new MemoryStream(), typeof(HasDouble), new HasDouble()));
    }

    /// <summary>
    /// The argument's type sets the width: a plain -1 is an int and gives four bytes, the cast to
    /// short gives two.
    /// </summary>
    [Fact]
    public void Numbers_convert_to_big_endian_bytes()
    {
        Assert.Equal(new byte[] { 0x3F, 0x80, 0, 0 }, CProto.BitConvertToBytes(1f));
        Assert.Equal(new byte[] { 0x3F, 0xF0, 0, 0, 0, 0, 0, 0 }, CProto.BitConvertToBytes(1d));
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0, 0, 1, 0 }, CProto.BitConvertToBytes(256L));
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, CProto.BitConvertToBytes(-1));
        Assert.Equal(new byte[] { 0x01, 0x02 }, CProto.BitConvertToBytes((short)0x0102));
    }

    /// <summary>
    /// Fields are written in declaration order, so swapping a and b would change the expected
    /// bytes.
    /// </summary>
    public sealed class Pair
    {
        public int a;
        public int b;
    }

    public sealed class Nested
    {
        public string? name;
        public Pair? pair;
        public bool[]? flags;
    }

    public sealed class WithStatic
    {
        public int first;
        public static short middle = 5;
        public int last;
    }

    /// <summary>
    /// Each level of this hierarchy adds one int, so the encoded bytes show directly in which order
    /// the levels were written.
    /// </summary>
    public class Bottom
    {
        public int bottom;
    }

    public class Middle : Bottom
    {
        public int middle;
    }

    public sealed class Derived : Middle
    {
        public int top;
    }

    public sealed class Loop
    {
        public Loop? next;
    }

    public sealed class HasDouble
    {
        public double value = 2.5;
    }
}
