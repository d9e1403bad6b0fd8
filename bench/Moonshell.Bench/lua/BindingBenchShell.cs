namespace Moonshell.Bench.lua;

/// <summary>The static operations the binding benchmark calls, exposed to both bindings.</summary>
public static class BindingBenchShell
{
    public static int Add(int a, int b) => a + b;

    public static double Scale(double v, float by) => v * by;
}
