using System.Net;
using System.Net.Sockets;

namespace Moonshell;

/// <summary>
/// Readies the HTTP stack on a worker as the process starts: the first request of a process
/// otherwise pays for loading the networking assemblies and preparing their code (some 50 ms on
/// the start-up's path to its first download). The warm-up sends nothing: its one request fails in
/// its own connect step, before any socket is opened.
/// </summary>
public static class HttpStackWarmUp
{
    public static Task Begin() => Task.Run(RunAsync);

    private static async Task RunAsync()
    {
        try
        {
            using var socket = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp) { DualMode = true };
            using var handler = new SocketsHttpHandler
            {
                AutomaticDecompression = DecompressionMethods.All,
                UseCookies = false,
                ConnectCallback = (_, _) => ValueTask.FromException<Stream>(new IOException("warm-up: no connection is made")),
            };
            using var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
            using var request = new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1/");
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or SocketException or OperationCanceledException)
        {
            // Expected: the request stops at its connect step. A warm-up that fails otherwise costs nothing either.
        }
    }
}
