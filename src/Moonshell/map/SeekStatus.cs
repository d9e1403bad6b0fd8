namespace Moonshell;

/// <summary>How a character moves; decides which cell codes are walkable. Any other value blocks every cell.</summary>
public enum SeekStatus
{
    /// <summary>The player steers.</summary>
    run = 0,
    /// <summary>The character follows a path by itself.</summary>
    auto_run = 1,
}
