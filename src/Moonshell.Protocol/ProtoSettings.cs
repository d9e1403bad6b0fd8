namespace Client;

/// <summary>
/// The protocol's shared secrets: the 128-entry scramble key table and the modulus of the check
/// value's start. Read from the package's settings; client and reference server must use the same.
/// </summary>
public sealed class ProtoSettings
{
    public const string KeyTableKey = "protoKeyTable";
    public const string CheckModulusKey = "protoCheckModulus";
    public const int KeyCount = 128;

    // The shipped defaults; a package overrides them in its settings file.
    public const int DefaultCheckModulus = 99991;

    private static readonly int[] DefaultKeys =
    {
        64322, 62679, 12303, 36783, 19397, 30854, 54223, 32495,
        18751, 44880, 42940, 48100, 36832, 25876, 15768, 9920,
        49314, 21959, 23461, 12518, 7880, 39826, 46765, 54331,
        43772, 26815, 56060, 47205, 42907, 54876, 19545, 4732,
        26017, 33266, 12470, 15178, 1650, 7411, 41195, 3745,
        58750, 36503, 24255, 1017, 30028, 61833, 61896, 52686,
        47565, 20005, 52513, 7667, 2413, 15832, 23548, 7475,
        42884, 14814, 27861, 4287, 34620, 61972, 31395, 12104,
        18182, 6173, 27598, 34006, 57305, 40048, 11170, 36040,
        34289, 24741, 9558, 7862, 61157, 1938, 47704, 4481,
        30631, 57092, 62135, 27907, 42360, 51848, 5726, 29963,
        35169, 27624, 62548, 31874, 37904, 29848, 38092, 25494,
        47473, 63123, 17643, 31138, 40692, 56522, 17798, 60636,
        44110, 717, 53149, 34822, 30709, 11575, 13509, 32614,
        48268, 27411, 24208, 29819, 2210, 6598, 25889, 59741,
        10463, 26267, 22487, 9587, 60114, 53354, 56688, 25938,
    };

    private readonly int[] _keys;

    public ProtoSettings(int[] keys, int checkModulus)
    {
        if (keys is null || keys.Length != KeyCount) throw new ArgumentException($"the key table needs {KeyCount} entries", nameof(keys));
        if (checkModulus < 1 || checkModulus >= 1 << 17) throw new ArgumentOutOfRangeException(nameof(checkModulus), "the modulus must be in 1..131071");
        _keys = (int[])keys.Clone();
        CheckModulus = checkModulus;
    }

    public static ProtoSettings Defaults { get; } = new(DefaultKeys, DefaultCheckModulus);

    public int CheckModulus { get; }

    /// <summary>The key at <paramref name="index"/> modulo 128 (negative indices wrap the same way).</summary>
    public int KeyAt(int index) => _keys[index & (KeyCount - 1)];

    internal ReadOnlySpan<int> Keys => _keys;

    /// <summary>A copy of the table (for writing settings files).</summary>
    public int[] CopyKeys() => (int[])_keys.Clone();

    /// <summary>
    /// Settings from stored values (a package's settings file): a table of the wrong size or a modulus
    /// out of range is reported and the default is used, so a broken settings file cannot make frames
    /// unreadable halfway.
    /// </summary>
    public static ProtoSettings FromValues(int[]? keys, int? checkModulus)
    {
        if (keys is not null && keys.Length != KeyCount)
        {
            ProtocolLog.Error($"setting {KeyTableKey} has {keys.Length} entries instead of {KeyCount}; using the default table");
            keys = null;
        }
        var modulus = checkModulus ?? DefaultCheckModulus;
        if (modulus < 1 || modulus >= 1 << 17)
        {
            ProtocolLog.Error($"setting {CheckModulusKey} is out of range (1..131071); using the default");
            modulus = DefaultCheckModulus;
        }
        return new ProtoSettings(keys ?? DefaultKeys, modulus);
    }
}
