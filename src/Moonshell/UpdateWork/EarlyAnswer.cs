using Moonshell.Engine.Networking;

namespace Moonshell;

/// <summary>A request the start-up's worker sent ahead of the driver, with the body it brought.</summary>
internal sealed class EarlyAnswer
{
    public EarlyAnswer(WebRequest request, ListBodySink sink)
    {
        Request = request;
        Sink = sink;
    }

    public WebRequest Request { get; }

    public ListBodySink Sink { get; }
}
