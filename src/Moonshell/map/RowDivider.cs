namespace Moonshell;

/// <summary>
/// Divides non-negative ints by one fixed divisor with a multiplication: q = high 64 bits of
/// n × ceil(2^64 / d), exact for every n below 2^31 (the error stays below 1 / d per unit of n).
/// </summary>
internal readonly struct RowDivider
{
    private readonly ulong _magic;
    private readonly int _divisor;

    public RowDivider(int divisor)
    {
        _divisor = Math.Max(divisor, 1);
        // Zero for a divisor of 1 (the magic would be 2^64); Divide handles that case.
        _magic = _divisor == 1 ? 0 : ulong.MaxValue / (ulong)_divisor + 1;
    }

    public int Divide(int n) => _magic == 0 ? n : (int)Math.BigMul((ulong)n, _magic, out _);
}
