/*
 * Connects a ProtoLayer client to a listener in the same process and measures how fast it takes in
 * a prepared stream of frames. A background thread owns the sending side and sends the whole
 * stream once for each release of _go. Each benchmark releases it once and reads until that stream
 * is used up, so the next run starts on a frame boundary with an empty socket.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Client;
using Moonshell;

namespace Moonshell.Bench.net;

/// <summary>
/// Frames cut and dispatched from a loopback stream, against a baseline that only copies the same bytes
/// out of the same socket. Each operation is one frame: the ratio is the frame layer's cost over the raw read.
/// </summary>
[MemoryDiagnoser]
public class LoopbackReceiveBenchmark
{
    private const int Frames = 16384;

    [Params(64, 1024)]
    public int MessageSize;

    private TcpListener _listener = null!;
    private ProtoLayer _layer = null!;
    private Socket _peer = null!;
    private byte[] _stream = null!;
    private readonly byte[] _chunk = new byte[ProtoLayer.ReadChunkSize];
    private readonly SemaphoreSlim _go = new(0);
    private Thread _sender = null!;
    private volatile bool _stopping;
    private int _delivered;

    [GlobalSetup]
    public void Setup()
    {
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint for the
        // connect.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _layer = new ProtoLayer();
        bool? connected = null;
        _layer.client.SetConnectCallback(ok => connected = ok);
        _layer.client.Connect("127.0.0.1", ((IPEndPoint)_listener.LocalEndpoint).Port, false);
        // The connect result arrives through the callback, so the client is pumped until it has
        // been set either way.
        while (connected is null)
        {
            _layer.client.Update();
            Thread.Sleep(1);
        }
        if (connected != true) throw new InvalidOperationException("loopback connect failed");
        _peer = _listener.AcceptSocket();
        _layer.SetMessageListener((_, _) => _delivered++);

        var frame = new byte[MessageSize + 2];
        frame[0] = (byte)(MessageSize >> 8);
        frame[1] = (byte)MessageSize;
        frame[2] = (byte)PType.buff;
        _stream = Enumerable.Repeat(frame, Frames).SelectMany(f => f).ToArray();
        // Sending needs its own thread: the stream is over a megabyte even at size 64, and Send
        // can block until the benchmark reads.
        _sender = new Thread(() =>
        {
            while (true)
            {
                _go.Wait();
                if (_stopping) return;
                _peer.Send(_stream);
            }
        })
        { IsBackground = true };
        _sender.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Set before the release, so the woken sender sees it and returns instead of sending
        // again; the sockets close only after the join.
        _stopping = true;
        _go.Release();
        _sender.Join();
        _layer.Close(true);
        _peer.Dispose();
        _listener.Stop();
    }

    [Benchmark(Baseline = true, Description = "copy bytes out of the socket", OperationsPerInvoke = Frames)]
    public int CopyOnly()
    {
        _go.Release();
        var got = 0;
        while (got < _stream.Length) got += _layer.client.Receive(_chunk);
        return got;
    }

    [Benchmark(Description = "ReceiveAll: cut + dispatch", OperationsPerInvoke = Frames)]
    public int CutAndDispatch()
    {
        // Reset before the sender is released, so no frame of this run is missed in the count.
        _delivered = 0;
        _go.Release();
        while (_delivered < Frames) _layer.ReceiveAll();
        return _delivered;
    }
}
