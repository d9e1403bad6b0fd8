namespace Moonshell.Engine.Networking;

/// <summary>
/// The running side of a sent <see cref="Networking.WebRequest"/>. Yield it from a routine to resume in
/// the frame in which the request is done.
/// </summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => WebRequest = request;

    public WebRequest WebRequest { get; }

    // Written by the worker while bytes arrive; a float store is atomic.
    internal void ReportProgress(float progress)
    {
        if (!IsDone) Progress = progress;
    }

    internal void Complete() => MarkDone();
}
