using Client;

namespace Moonshell.DevServer.Game;

/// <summary>
/// The demo world's messages on top of data frames. Client to server: the operation byte, then its
/// values. Server to client: a <c>buff</c> frame whose payload is the type byte 3, the operation byte,
/// then its values. Values use the protocol's value format (int: 4 bytes big-endian; string: 2-byte
/// byte count, then UTF-8).
/// </summary>
public static class DemoMessages
{
    // Client → server.
    public const byte Join = 1;     // name: string
    public const byte Move = 2;     // x: int, y: int
    public const byte Chat = 3;     // text: string
    public const byte Leave = 4;    // (nothing)
    public const byte Whisper = 5;  // toName: string, text: string

    // Server → client, after the frame type byte.
    public const byte Welcome = 1;  // playerId: int, x: int, y: int
    public const byte Joined = 2;   // playerId: int, name: string, x: int, y: int
    public const byte Moved = 3;    // playerId: int, x: int, y: int
    public const byte ChatLine = 4; // playerId: int, name: string, text: string
    public const byte Left = 5;     // playerId: int
    public const byte Refused = 6;  // reason: string
    public const byte Whispered = 7; // fromId: int, fromName: string, toName: string, text: string (to both ends)
    public const byte Level = 8;    // playerId: int, level: int

    public const int MaxNameChars = 24;
    public const int MaxChatChars = 200;
    public const int WorldSize = 64;
    public const int MaxLevel = 99;

    public static byte[] JoinRequest(string name) => Build(null, Join, name);

    public static byte[] MoveRequest(int x, int y) => Build(null, Move, x, y);

    public static byte[] ChatRequest(string text) => Build(null, Chat, text);

    public static byte[] LeaveRequest() => Build(null, Leave);

    public static byte[] WhisperRequest(string toName, string text) => Build(null, Whisper, toName, text);

    public static byte[] WelcomeMessage(int playerId, int x, int y) => Build(PType.buff, Welcome, playerId, x, y);

    public static byte[] JoinedMessage(int playerId, string name, int x, int y) => Build(PType.buff, Joined, playerId, name, x, y);

    public static byte[] MovedMessage(int playerId, int x, int y) => Build(PType.buff, Moved, playerId, x, y);

    public static byte[] ChatMessage(int playerId, string name, string text) => Build(PType.buff, ChatLine, playerId, name, text);

    public static byte[] LeftMessage(int playerId) => Build(PType.buff, Left, playerId);

    public static byte[] RefusedMessage(string reason) => Build(PType.buff, Refused, reason);

    public static byte[] WhisperedMessage(int fromId, string fromName, string toName, string text) => Build(PType.buff, Whispered, fromId, fromName, toName, text);

    public static byte[] LevelMessage(int playerId, int level) => Build(PType.buff, Level, playerId, level);

    /// <summary>Reads a server message (a <c>buff</c> payload, type byte included); none when it is malformed.</summary>
    public static DemoEvent? Parse(byte[] payload)
    {
        if (payload is null || payload.Length < 2 || payload[0] != (byte)PType.buff) return null;
        var op = payload[1];
        var r = new ValueReader(payload, 2);
        int id = 0, x = 0, y = 0;
        string name = "", text = "", target = "";
        var ok = op switch
        {
            Welcome => r.TryReadInt(out id) && r.TryReadInt(out x) && r.TryReadInt(out y),
            Joined => r.TryReadInt(out id) && r.TryReadString(out name) && r.TryReadInt(out x) && r.TryReadInt(out y),
            Moved => r.TryReadInt(out id) && r.TryReadInt(out x) && r.TryReadInt(out y),
            ChatLine => r.TryReadInt(out id) && r.TryReadString(out name) && r.TryReadString(out text),
            Left => r.TryReadInt(out id),
            Refused => r.TryReadString(out text),
            Whispered => r.TryReadInt(out id) && r.TryReadString(out name) && r.TryReadString(out target) && r.TryReadString(out text),
            Level => r.TryReadInt(out id) && r.TryReadInt(out x),
            _ => false,
        };
        return ok ? new DemoEvent(op, id, name, x, y, text) { Target = target } : null;
    }

    private static byte[] Build(PType? frameType, byte op, params object[] values)
    {
        using var stream = new MemoryStream();
        if (frameType is { } t) stream.WriteByte((byte)t);
        stream.WriteByte(op);
        foreach (var v in values) CProto.Encode(stream, v.GetType(), v);
        return stream.ToArray();
    }
}
