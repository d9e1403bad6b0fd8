namespace Client;

/// <summary>
/// Where the codec's complaints go. The protocol knows no log of its own: the client points these at
/// its log when it starts; a tool that sets nothing gets them on standard error.
/// </summary>
public static class ProtocolLog
{
    public static Action<string> Error { get; set; } = text => Console.Error.WriteLine(text);

    public static Action<Exception> Exception { get; set; } = e => Console.Error.WriteLine(e);
}
