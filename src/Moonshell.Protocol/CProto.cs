using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using Moonshell;

namespace Client;

/// <summary>
/// The game protocol's codec: wraps client frames (length, check value, scrambled payload), cuts
/// server frames out of the receive buffer and hands game messages on, and encodes values in the
/// protocol's value format.
/// </summary>
public static class CProto
{
    public const int PackHeadSize = 2;
    public const int PackVerifySize = 2;

    /// <summary>The largest client payload: the 16-bit length also counts the two check bytes.</summary>
    public const int MaxPayloadSize = ushort.MaxValue - PackVerifySize;

    /// <summary>Type byte written over a frame whose check value does not match.</summary>
    public const byte BadFrameType = 100;

    // Guards against objects that reach themselves through public fields (static singletons and the like).
    private const int MaxEncodeDepth = 32;

    private static ProtoSettings? _settings;
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>
    /// Receives every game message (<see cref="PType.buff"/> payload, type byte included) with the
    /// connection's type instead of the host. Unset, messages go to <see cref="HostListener"/>.
    /// </summary>
    public static Action<byte[], byte>? MessageListener;

    /// <summary>
    /// The game's own receiver, registered by the Lua host when it starts; while none is registered
    /// messages are dropped.
    /// </summary>
    public static Action<byte[], byte>? HostListener;

    /// <summary>
    /// The settings used until <see cref="UseSettings"/> names others, read once at the first frame:
    /// the client reads its package's; unset, the shipped defaults.
    /// </summary>
    public static Func<ProtoSettings> SettingsSource { get; set; } = () => ProtoSettings.Defaults;

    private static ProtoSettings Settings
    {
        get
        {
            var s = Volatile.Read(ref _settings);
            if (s is not null) return s;
            Interlocked.CompareExchange(ref _settings, SettingsSource(), null);
            return _settings!;
        }
    }

    /// <summary>Replaces the key table and modulus (tests, tools that speak for another package).</summary>
    internal static void UseSettings(ProtoSettings? settings) => Volatile.Write(ref _settings, settings);

    /// <summary>The key table entry at <paramref name="index"/> modulo 128.</summary>
    public static int KeyAt(int index) => Settings.KeyAt(index);

    public static byte[] ProtoToBytes(byte[] buffer, int sendID) => WrapperBytes(buffer, sendID);

    /// <summary>
    /// A new client frame for <paramref name="payload"/> scrambled with <paramref name="sendID"/>.
    /// A payload the 16-bit length cannot describe is refused: the result is empty.
    /// </summary>
    public static byte[] WrapperBytes(byte[] payload, int sendID)
    {
        if (payload is null)
        {
            ProtocolLog.Error("CProto WrapperBytes: no payload");
            return Array.Empty<byte>();
        }
        if (payload.Length > MaxPayloadSize)
        {
            ProtocolLog.Error($"CProto WrapperBytes: payload of {payload.Length} bytes is longer than {MaxPayloadSize}; not sent");
            return Array.Empty<byte>();
        }
        var frame = new byte[payload.Length + PackHeadSize + PackVerifySize];
        WrapInto(payload, sendID, frame);
        return frame;
    }

    /// <summary>
    /// Writes the client frame of <paramref name="payload"/> into <paramref name="frame"/> and returns its
    /// size, or 0 when the payload is too long or the target too small.
    /// </summary>
    public static int WrapInto(ReadOnlySpan<byte> payload, int sendID, Span<byte> frame)
    {
        var size = payload.Length + PackHeadSize + PackVerifySize;
        if (payload.Length > MaxPayloadSize || frame.Length < size) return 0;
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(payload.Length + PackVerifySize));
        var body = frame.Slice(PackHeadSize + PackVerifySize, payload.Length);
        payload.CopyTo(body);
        BinaryPrimitives.WriteUInt16BigEndian(frame.Slice(PackHeadSize), Scramble(body, sendID, Settings));
        return size;
    }

    /// <summary>Fills the check value of a wrapped frame and scrambles its payload in place.</summary>
    public static byte[] enc(byte[] bytes, int sendID)
    {
        if (bytes is null || bytes.Length < PackHeadSize + PackVerifySize) return bytes!;
        var check = Scramble(bytes.AsSpan(PackHeadSize + PackVerifySize), sendID, Settings);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(PackHeadSize), check);
        return bytes;
    }

    /// <summary>
    /// Scrambles <paramref name="payload"/> in place and returns its check value, computed over the bytes
    /// before scrambling: start (sendID² mod modulus), plus every big-endian word, plus a last odd byte.
    /// </summary>
    public static ushort Scramble(Span<byte> payload, int sendID, ProtoSettings settings)
    {
        var keys = settings.Keys;
        long sum = (long)sendID * sendID % settings.CheckModulus;
        var p = 0;
        var k = sendID;
        for (; p + 1 < payload.Length; p += 2, k++)
        {
            var word = (payload[p] << 8) | payload[p + 1];
            sum += word;
            var scrambled = word + keys[k & (ProtoSettings.KeyCount - 1)];
            payload[p] = (byte)(scrambled >> 8);
            payload[p + 1] = (byte)scrambled;
        }
        if (p < payload.Length)
        {
            sum += payload[p];
            payload[p] = (byte)(payload[p] + keys[k & (ProtoSettings.KeyCount - 1)]);
        }
        return (ushort)sum;
    }

    /// <summary>
    /// Reverses <see cref="Scramble"/> in place and returns the check value of the restored bytes
    /// (the peer's side of a client frame).
    /// </summary>
    public static ushort Unscramble(Span<byte> payload, int sendID, ProtoSettings settings)
    {
        long sum = (long)sendID * sendID % settings.CheckModulus;
        var p = 0;
        var k = 0;
        for (; p + 1 < payload.Length; p += 2, k++)
        {
            var scrambled = (payload[p] << 8) | payload[p + 1];
            var word = (scrambled - settings.KeyAt(sendID + k)) & 0xFFFF;
            sum += word;
            payload[p] = (byte)(word >> 8);
            payload[p + 1] = (byte)word;
        }
        if (p < payload.Length)
        {
            payload[p] = (byte)(payload[p] - settings.KeyAt(sendID + k));
            sum += payload[p];
        }
        return (ushort)sum;
    }

    /// <summary>
    /// Unscrambles a frame laid out as length, payload, check value and marks it bad (type 100) when the
    /// check does not match. A frame shorter than its length field says is marked bad as well.
    /// </summary>
    public static byte[] dec(byte[] bytes, int code)
    {
        if (bytes is null || bytes.Length < PackHeadSize) return bytes!;
        var n = (bytes[0] << 8) | bytes[1];
        if (bytes.Length < n + 2)
        {
            if (bytes.Length > PackHeadSize) bytes[PackHeadSize] = BadFrameType;
            return bytes;
        }
        var expected = (bytes[n] << 8) | bytes[n + 1];
        long sum = code;
        for (var i = 0; i + 2 < n; i++)
        {
            bytes[i + 2] = (byte)(bytes[i + 2] - KeyAt(i));
            if (code != 0) sum += bytes[i + 2];
        }
        if (code == 0 || n < 3) return bytes;
        if (bytes[2] == (byte)PType.pong || bytes[2] == (byte)PType.ping) return bytes;
        if ((sum & 0xFFFF) != expected) bytes[2] = BadFrameType;
        return bytes;
    }

    /// <summary>Payload length N of the first server frame held, or -1 while it is not complete.</summary>
    public static int UnWrapperBytes(byte[] buffer, int recvLen)
    {
        if (buffer is null || recvLen < 3 || buffer.Length < recvLen) return -1;
        var n = (buffer[0] << 8) | buffer[1];
        return recvLen < n + 2 ? -1 : n;
    }

    /// <summary>
    /// Cuts the first complete server frame out of <paramref name="buffer"/>, hands a game message to
    /// the listener (<see cref="MessageListener"/> or the host's) and returns the frame's type; <see cref="PType.none"/> while no
    /// frame is complete. Empty frames (length 0) are dropped on the way.
    /// </summary>
    public static PType BytesToProto(byte[] buffer, byte socketType, ref int recvLen) =>
        BytesToProto(buffer, socketType, ref recvLen, MessageListener ?? HostListener);

    /// <summary>The same, handing game messages to <paramref name="listener"/> (a connection's own).</summary>
    public static PType BytesToProto(byte[] buffer, byte socketType, ref int recvLen, Action<byte[], byte>? listener)
    {
        if (buffer is null) return PType.none;
        // A zero length carries no type byte; skip it rather than read a type that is not there.
        while (recvLen >= PackHeadSize && recvLen <= buffer.Length && buffer[0] == 0 && buffer[1] == 0)
            Consume(buffer, ref recvLen, PackHeadSize);

        var n = UnWrapperBytes(buffer, recvLen);
        if (n <= 0) return PType.none;
        var payload = new byte[n];
        Buffer.BlockCopy(buffer, PackHeadSize, payload, 0, n);
        Consume(buffer, ref recvLen, n + PackHeadSize);
        var type = payload[0];
        if (type == (byte)PType.buff && listener is not null)
        {
            try
            {
                listener(payload, socketType);
            }
            catch (Exception e)
            {
                // A failing listener loses its message, not the connection.
                ProtocolLog.Exception(e);
            }
        }
        return (PType)type;
    }

    private static void Consume(byte[] buffer, ref int recvLen, int count)
    {
        var rest = recvLen - count;
        if (rest > 0) Buffer.BlockCopy(buffer, count, buffer, 0, rest);
        recvLen = rest;
    }

    public static bool Encoder<T>(Stream stream, T value) => Encode(stream, typeof(T), value);

    /// <summary>
    /// Writes <paramref name="value"/> in the value format chosen by the declared <paramref name="type"/>.
    /// A length prefix above 32767 or a value that does not convert to the declared number type throws;
    /// a type without a form of its own (double, unsigned, char, enum…) is refused with false.
    /// </summary>
    public static bool Encode(Stream stream, Type type, object? value) => EncodeAt(stream, type, value, 0);

    /// <summary>Writes every public field of the value's runtime type in declaration order.</summary>
    public static bool EncodeProto(Stream stream, object? value) => EncodeFields(stream, value, 0);

    private static bool EncodeAt(Stream stream, Type type, object? value, int depth)
    {
        if (stream is null || type is null) return false;
        Span<byte> b = stackalloc byte[8];
        if (type == typeof(int))
        {
            BinaryPrimitives.WriteInt32BigEndian(b, Convert.ToInt32(value, CultureInfo.InvariantCulture));
            stream.Write(b[..4]);
        }
        else if (type == typeof(short))
        {
            BinaryPrimitives.WriteInt16BigEndian(b, Convert.ToInt16(value, CultureInfo.InvariantCulture));
            stream.Write(b[..2]);
        }
        else if (type == typeof(bool))
        {
            stream.WriteByte(Convert.ToBoolean(value, CultureInfo.InvariantCulture) ? (byte)1 : (byte)0);
        }
        else if (type == typeof(long))
        {
            BinaryPrimitives.WriteInt64BigEndian(b, Convert.ToInt64(value, CultureInfo.InvariantCulture));
            stream.Write(b);
        }
        else if (type == typeof(float))
        {
            BinaryPrimitives.WriteSingleBigEndian(b, Convert.ToSingle(value, CultureInfo.InvariantCulture));
            stream.Write(b[..4]);
        }
        else if (type == typeof(byte))
        {
            // A byte travels as a 16-bit little-endian number.
            stream.WriteByte(Convert.ToByte(value, CultureInfo.InvariantCulture));
            stream.WriteByte(0);
        }
        else if (type == typeof(string))
        {
            var text = value as string ?? Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
            var bytes = Encoding.UTF8.GetBytes(text);
            WritePrefix(stream, bytes.Length);
            stream.Write(bytes);
        }
        else if (type == typeof(byte[]))
        {
            // Prefixed by its byte count like every other variable-length value, so a reader can find its end.
            var bytes = value as byte[] ?? Array.Empty<byte>();
            WritePrefix(stream, bytes.Length);
            stream.Write(bytes);
        }
        else if (type.IsArray)
        {
            if (value is not Array array)
            {
                WritePrefix(stream, 0);
                return true;
            }
            if (depth >= MaxEncodeDepth) return TooDeep(type);
            var elementType = type.GetElementType()!;
            using var content = new MemoryStream();
            foreach (var element in array)
            {
                if (!EncodeAt(content, elementType, element, depth + 1)) return false;
            }
            WriteContent(stream, content);
        }
        else if (HasNoForm(type))
        {
            ProtocolLog.Error($"CProto Encode: no value form for {type.Name}");
            return false;
        }
        else
        {
            if (value is null)
            {
                WritePrefix(stream, 0);
                return true;
            }
            if (depth >= MaxEncodeDepth) return TooDeep(type);
            using var content = new MemoryStream();
            if (!EncodeFields(content, value, depth + 1)) return false;
            WriteContent(stream, content);
        }
        return true;
    }

    private static bool EncodeFields(Stream stream, object? value, int depth)
    {
        if (stream is null) return false;
        if (value is null) return true;
        var type = value.GetType();
        if (HasNoForm(type))
        {
            ProtocolLog.Error($"CProto EncodeProto: no value form for {type.Name}");
            return false;
        }
        foreach (var field in FieldCache.GetOrAdd(type, PublicFieldsInDeclarationOrder))
        {
            if (!EncodeAt(stream, field.FieldType, field.GetValue(field.IsStatic ? null : value), depth)) return false;
        }
        return true;
    }

    // Reflection lists a type's instance fields before its static ones; the format wants the order in
    // which each type declares them (the most derived type first, as reflection groups them).
    private static FieldInfo[] PublicFieldsInDeclarationOrder(Type type)
    {
        var depth = new Dictionary<Type, int>();
        var level = 0;
        for (var t = type; t is not null; t = t.BaseType) depth[t] = level++;
        return type.GetFields()
            .OrderBy(f => f.DeclaringType is { } d && depth.TryGetValue(d, out var l) ? l : level)
            .ThenBy(f => f.MetadataToken)
            .ToArray();
    }

    // Numbers and enums other than the ones with a rule would otherwise recurse through their own
    // constant fields (double.MaxValue is a double…) without end.
    private static bool HasNoForm(Type type) =>
        type.IsPrimitive || type.IsEnum || type.IsPointer || type == typeof(decimal);

    private static bool TooDeep(Type type)
    {
        ProtocolLog.Error($"CProto Encode: {type.Name} nests deeper than {MaxEncodeDepth} levels");
        return false;
    }

    private static void WritePrefix(Stream stream, int length)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16BigEndian(b, Convert.ToInt16(length));
        stream.Write(b);
    }

    private static void WriteContent(Stream stream, MemoryStream content)
    {
        WritePrefix(stream, (int)content.Length);
        stream.Write(content.GetBuffer(), 0, (int)content.Length);
    }

    public static byte[] BitConvertToBytes(float value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, value);
        return b;
    }

    public static byte[] BitConvertToBytes(double value)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, value);
        return b;
    }

    public static byte[] BitConvertToBytes(long value)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, value);
        return b;
    }

    public static byte[] BitConvertToBytes(int value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, value);
        return b;
    }

    public static byte[] BitConvertToBytes(short value)
    {
        var b = new byte[2];
        BinaryPrimitives.WriteInt16BigEndian(b, value);
        return b;
    }
}
