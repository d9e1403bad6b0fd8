namespace Moonshell.DevServer.Game;

/// <summary>
/// A client's world message, decoded from its data payload before the world's lock is taken: the
/// operation and its values (a whisper: its text, and the name in Target), or why it cannot be read.
/// </summary>
internal readonly record struct DemoRequest(byte Op, int X, int Y, string Text, string? Problem, string Target = "")
{
    public static DemoRequest Decode(ReadOnlySpan<byte> payload)
    {
        if (payload.Length == 0) return new DemoRequest(0, 0, 0, "", "empty message");
        var r = new ValueReader(payload, 1);
        var op = payload[0];
        switch (op)
        {
            case DemoMessages.Join when r.TryReadString(out var name):
                return new DemoRequest(op, 0, 0, name, null);
            case DemoMessages.Move when r.TryReadInt(out var x) && r.TryReadInt(out var y):
                return new DemoRequest(op, x, y, "", null);
            case DemoMessages.Chat when r.TryReadString(out var text):
                return new DemoRequest(op, 0, 0, text, null);
            case DemoMessages.Whisper when r.TryReadString(out var to) && r.TryReadString(out var words):
                return new DemoRequest(op, 0, 0, words, null, to);
            case DemoMessages.Leave:
                return new DemoRequest(op, 0, 0, "", null);
            default:
                return new DemoRequest(op, 0, 0, "", "unknown or malformed message " + op.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
