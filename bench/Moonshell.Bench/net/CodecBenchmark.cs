/*
 * Measures CProto without a socket: wrapping a random payload, into a new array or a reused one,
 * and cutting a prepared run of server frames out of a receive buffer. Setup builds the data once
 * and puts a counting listener on the static CProto, which Cleanup takes off again.
 */
using BenchmarkDotNet.Attributes;
using Client;
using Moonshell;

namespace Moonshell.Bench.net;

/// <summary>Wrapping client frames and cutting server frames for typical message sizes.</summary>
[MemoryDiagnoser]
public class CodecBenchmark
{
    private const int FramesPerCut = 32;

    [Params(64, 1024)]
    public int MessageSize;

    private byte[] _payload = null!;
    private byte[] _frame = null!;
    private byte[] _serverStream = null!;
    private byte[] _recvBuffer = null!;
    private int _sendId;
    private int _delivered;

    [GlobalSetup]
    public void Setup()
    {
        _payload = new byte[MessageSize];
        new Random(1).NextBytes(_payload);
        _frame = new byte[MessageSize + 4];
        var one = new byte[MessageSize + 2];
        // The big-endian length counts the type byte and the body but not itself: 1024 gives the
        // bytes 4 and 0 in a frame of 1026.
        one[0] = (byte)(MessageSize >> 8);
        one[1] = (byte)MessageSize;
        one[2] = (byte)PType.buff;
        _serverStream = Enumerable.Repeat(one, FramesPerCut).SelectMany(f => f).ToArray();
        _recvBuffer = new byte[ProtoLayer.RecvBufferSize];
        CProto.MessageListener = (_, _) => _delivered++;
    }

    [GlobalCleanup]
    public void Cleanup() => CProto.MessageListener = null;

    [Benchmark(Description = "wrap: new frame (check + scramble)")]
    public byte[] Wrap() => CProto.WrapperBytes(_payload, ++_sendId);

    [Benchmark(Description = "wrap into a reused frame")]
    public int WrapInto() => CProto.WrapInto(_payload, ++_sendId, _frame);

    [Benchmark(Description = "cut + dispatch, per frame", OperationsPerInvoke = FramesPerCut)]
    public int Cut()
    {
        // Each run starts from a full copy of the stream; held is passed by ref, and cutting goes
        // on until PType.none comes back.
        _serverStream.CopyTo(_recvBuffer, 0);
        var held = _serverStream.Length;
        while (CProto.BytesToProto(_recvBuffer, 1, ref held) != PType.none)
        {
        }
        return _delivered;
    }
}
