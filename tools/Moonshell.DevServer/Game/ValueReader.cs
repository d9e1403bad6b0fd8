using System.Buffers.Binary;
using System.Text;

namespace Moonshell.DevServer.Game;

/// <summary>Reads values written in the protocol's value format (big-endian numbers, 2-byte length prefixes).</summary>
public ref struct ValueReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    public ValueReader(ReadOnlySpan<byte> data, int start = 0)
    {
        _data = data;
        _position = start;
    }

    public readonly int Remaining => _data.Length - _position;

    public bool TryReadInt(out int value)
    {
        value = 0;
        if (Remaining < 4) return false;
        value = BinaryPrimitives.ReadInt32BigEndian(_data.Slice(_position, 4));
        _position += 4;
        return true;
    }

    public bool TryReadShort(out short value)
    {
        value = 0;
        if (Remaining < 2) return false;
        value = BinaryPrimitives.ReadInt16BigEndian(_data.Slice(_position, 2));
        _position += 2;
        return true;
    }

    /// <summary>A length-prefixed UTF-8 text; false when the prefix is negative or runs past the end.</summary>
    public bool TryReadString(out string value)
    {
        value = "";
        if (!TryReadShort(out var length) || length < 0 || length > Remaining) return false;
        try
        {
            value = new UTF8Encoding(false, true).GetString(_data.Slice(_position, length));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        _position += length;
        return true;
    }
}
