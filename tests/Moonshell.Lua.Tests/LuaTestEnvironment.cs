using Moonshell.Lua.Tests.Samples;

namespace Moonshell.Lua.Tests;

/// <summary>Makes environments with the sample types exposed, through the generated functions or the reflection path alone, the native trampolines or the Lua wrappers.</summary>
internal static class LuaTestEnvironment
{
    public static readonly Type[] Samples = { typeof(Counter), typeof(Shelf), typeof(Book), typeof(Mood), typeof(Vec), typeof(Faulty), typeof(Kinds) };

    public static LuaRuntime Make(bool generated = true, bool countMemory = false, bool native = true, bool callbackTraceback = false)
    {
        var runtime = new LuaRuntime(new LuaRuntimeOptions { Generated = generated, CallbackTraceback = callbackTraceback, CountMemory = countMemory, NativeShim = native });
        foreach (var t in Samples) runtime.Expose(t);
        return runtime;
    }

    public static object? One(this LuaRuntime runtime, string code) => runtime.DoString(code, "@case.lua").FirstOrDefault();
}
