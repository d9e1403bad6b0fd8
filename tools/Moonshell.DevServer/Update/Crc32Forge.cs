namespace Moonshell.DevServer.Update;

/// <summary>
/// Makes changed bytes keep a chosen CRC-32, as an attacker who may rewrite a file but not its signed
/// list would: the last four bytes are solved for (the CRC is affine in them over GF(2)).
/// </summary>
public static class Crc32Forge
{
    private static readonly uint[] Table = MakeTable();

    /// <summary>A copy of <paramref name="data"/> whose last four bytes are chosen so its CRC-32 is <paramref name="crc"/>.</summary>
    public static byte[] WithCrc(byte[] data, uint crc)
    {
        if (data.Length < 4) throw new ArgumentException("needs four free bytes at the end", nameof(data));
        var result = (byte[])data.Clone();
        // The register after everything but the free bytes.
        var register = ~System.IO.Hashing.Crc32.HashToUInt32(result.AsSpan(0, result.Length - 4));
        var zero = Final(register, 0);
        var columns = new uint[32];
        for (var bit = 0; bit < 32; bit++) columns[bit] = Final(register, 1u << bit) ^ zero;
        var x = Solve(columns, crc ^ zero);
        for (var i = 0; i < 4; i++) result[^(4 - i)] = (byte)(x >> (8 * i));
        if (System.IO.Hashing.Crc32.HashToUInt32(result) != crc) throw new InvalidOperationException("forging failed");
        return result;
    }

    /// <summary>
    /// A zip archive given a four-byte comment (the end record's comment length set), so the
    /// comment can carry the forged bytes and the archive still opens.
    /// </summary>
    public static byte[] WithCommentRoom(byte[] zip)
    {
        if (zip.Length < 22 || zip[^22] != 0x50 || zip[^21] != 0x4B || zip[^20] != 5 || zip[^19] != 6 || zip[^2] != 0 || zip[^1] != 0)
            throw new ArgumentException("not a zip archive without a comment", nameof(zip));
        var result = new byte[zip.Length + 4];
        zip.CopyTo(result, 0);
        result[zip.Length - 2] = 4;
        return result;
    }

    private static uint Final(uint register, uint tail)
    {
        for (var i = 0; i < 4; i++) register = Table[(register ^ (tail >> (8 * i))) & 0xFF] ^ (register >> 8);
        return ~register;
    }

    // Gauss-Jordan over GF(2): columns[k] is the effect of bit k; finds x with XOR of its columns = target.
    private static uint Solve(uint[] columns, uint target)
    {
        var rows = new ulong[32];
        for (var r = 0; r < 32; r++)
        {
            ulong row = 0;
            for (var k = 0; k < 32; k++)
                if ((columns[k] >> r & 1) != 0) row |= 1UL << k;
            if ((target >> r & 1) != 0) row |= 1UL << 32;
            rows[r] = row;
        }
        for (var k = 0; k < 32; k++)
        {
            var pivot = Array.FindIndex(rows, k, row => (row >> k & 1) != 0);
            if (pivot < 0) throw new InvalidOperationException("singular");
            (rows[k], rows[pivot]) = (rows[pivot], rows[k]);
            for (var r = 0; r < 32; r++)
                if (r != k && (rows[r] >> k & 1) != 0) rows[r] ^= rows[k];
        }
        uint x = 0;
        for (var k = 0; k < 32; k++)
            if ((rows[k] >> 32 & 1) != 0) x |= 1u << k;
        return x;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
