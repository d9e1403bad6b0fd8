using Moonshell.Engine.Networking;

namespace Moonshell.Engine.Tests.Networking;

/// <summary>Helpers shared by the request tests.</summary>
internal static class WebTest
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    /// <summary>Sends the request and steps real-time frames until it is done.</summary>
    public static WebRequest Run(WebRequest request)
    {
        request.SendWebRequest();
        Assert.True(new HeadlessRunner().RunRealtimeUntil(() => request.IsDone, Patience), $"{request.Url} did not finish");
        return request;
    }

    public static void Fresh()
    {
        World.Reset();
        Debug.ConsoleEnabled = false;
    }
}
