namespace Moonshell;

/// <summary>The frame type byte: the first payload byte of every frame.</summary>
public enum PType
{
    none = -1,
    connect = 2,
    buff = 3,
    json = 4,
    ping = 5,
    pong = 6,
}
