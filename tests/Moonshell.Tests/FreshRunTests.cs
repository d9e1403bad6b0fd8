/*
 * Checks that the shell's process-wide state really returns to its starting values between runs.
 * One test walks the IL of FreshRun.Reset, collects the methods it calls, and fails for a static
 * reset method in the shell's assembly that the walk did not reach. The other overwrites the
 * public writable statics of GameDefine, calls its reset and compares them with the snapshot that
 * a module initializer took when the test assembly loaded.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Moonshell.Tests;

public sealed class FreshRunTests
{
    private static readonly string[] ResetNames = { "Reset", "ResetForNewRun", "ResetForTests" };

    private static (FieldInfo Field, object? Value)[] _gameDefineAtStart = Array.Empty<(FieldInfo, object?)>();

    // Taken before any test runs, so the values are the process's own.
    [ModuleInitializer]
    internal static void CaptureGameDefine() => _gameDefineAtStart = WritableStatics(typeof(GameDefine))
        .Select(f => (f, f.GetValue(null)))
        .ToArray();

    [Fact]
    public void Every_static_reset_of_the_shell_is_part_of_the_fresh_run()
    {
        // Methods are keyed by module and metadata token, so a method resolved from a call site
        // matches the same method found by reflection over the types.
        var reached = new HashSet<(Module, int)>();
        Walk(typeof(FreshRun).GetMethod(nameof(FreshRun.Reset))!, reached, depth: 0);

        var missed = typeof(FreshRun).Assembly.GetTypes()
            .Where(t => t != typeof(FreshRun))
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => ResetNames.Contains(m.Name) && m.GetParameters().All(p => p.IsOptional))
            .Where(m => !reached.Contains((m.Module, m.MetadataToken)))
            .Select(m => m.DeclaringType!.Name + "." + m.Name)
            .ToList();

        Assert.True(missed.Count == 0, "not reset by FreshRun.Reset: " + string.Join(", ", missed));
    }

    [Fact]
    public void The_definition_values_come_back_to_a_fresh_process_values()
    {
        try
        {
            // Each field is moved off its starting value first, so one the reset forgets still
            // shows it: an int that began at 0 would read 7.
            foreach (var (field, _) in _gameDefineAtStart) field.SetValue(null, Changed(field.FieldType));
            GameDefine.ResetForNewRun();
            foreach (var (field, value) in _gameDefineAtStart) Assert.True(Equals(value, field.GetValue(null)), "GameDefine." + field.Name + " was not reset");
        }
        finally
        {
            // The statics are shared with the other tests in the process, so the snapshot goes
            // back even when an assertion fails.
            foreach (var (field, value) in _gameDefineAtStart) field.SetValue(null, value);
        }
    }

    private static IEnumerable<FieldInfo> WritableStatics(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => !f.IsInitOnly && !f.IsLiteral);

    private static object? Changed(Type type) =>
        type == typeof(string) ? "changed"
        : type == typeof(bool) ? true
        : type == typeof(int) ? 7
        : type == typeof(long) ? 7L
        : type.IsValueType ? Activator.CreateInstance(type)
        : type == typeof(Action<string, string>) ? new Action<string, string>((_, _) => { })
        : null;

    // Follows the calls of a method (and of the shell's methods it calls) through their IL: call and
    // callvirt carry a method token in the next four bytes.
    private static void Walk(MethodBase method, HashSet<(Module, int)> reached, int depth)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null || depth > 3) return;
        var typeArgs = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        for (var i = 0; i + 4 < il.Length; i++)
        {
            // The scan tries every byte offset without decoding instructions, so an operand byte
            // can look like a call. The table check on the token's top byte and the caught
            // ArgumentException drop such false hits.
            if (il[i] is not (0x28 or 0x6F)) continue;
            var token = BitConverter.ToInt32(il, i + 1);
            if ((token >> 24) is not (0x06 or 0x0A or 0x2B)) continue;
            MethodBase? callee;
            try
            {
                callee = method.Module.ResolveMethod(token, typeArgs, null);
            }
            catch (ArgumentException)
            {
                continue;
            }
            // Add returns false for a method seen before, which also ends the walk on resets that
            // call each other.
            if (callee is null || !reached.Add((callee.Module, callee.MetadataToken))) continue;
            // Only callees with a reset name are entered, so a reset called through a helper of
            // another name is reported as missed.
            if (callee.Module.Assembly == typeof(FreshRun).Assembly && ResetNames.Contains(callee.Name)) Walk(callee, reached, depth + 1);
        }
    }
}
