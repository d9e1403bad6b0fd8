namespace Moonshell.Bench.lua;

/// <summary>The object the binding benchmark calls and reads, exposed to both bindings.</summary>
public sealed class BindingBenchCounter
{
    public int Total;

    public int Add(int by) => Total += by;
}
