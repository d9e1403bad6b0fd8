namespace Moonshell;

/// <summary>Cell codes of the block grid. Every code of <see cref="max"/> or above is blocked.</summary>
public enum BlockType
{
    /// <summary>Free.</summary>
    white = 0,
    /// <summary>Blocked.</summary>
    red = 1,
    /// <summary>Free when steering, with a cost penalty in path search; blocked for automatic runs and straight lines.</summary>
    blue = 2,
    /// <summary>Free; a safety area.</summary>
    green = 3,
    /// <summary>Free; a hiding place.</summary>
    grep = 4,
    /// <summary>Blocked, as is every higher code.</summary>
    max = 5,
}
