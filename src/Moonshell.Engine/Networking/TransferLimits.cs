namespace Moonshell.Engine.Networking;

/// <summary>The minimum-rate rule and the overall deadline of one http(s) transfer; zero switches each off.</summary>
public readonly record struct TransferLimits(long MinBytesPerWindow, double WindowSeconds, double DeadlineSeconds)
{
    public static TransferLimits None => default;
}
