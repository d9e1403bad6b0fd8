using System.Reflection;
using System.Runtime.CompilerServices;

namespace Moonshell.Tests;

/// <summary>
/// Puts the shell's process-wide values back the way a fresh process has them: the definition values the
/// start-up and the scripts write (<see cref="GameDefine"/>) and the log's open file and folder. Fixtures
/// that play a new client process call it so nothing one test set carries into the next.
/// </summary>
internal static class ShellState
{
    private static (FieldInfo Field, object? Value)[] _gameDefine = Array.Empty<(FieldInfo, object?)>();

    // Taken before any test runs, so the values are the process's own.
    [ModuleInitializer]
    internal static void CaptureDefaults() => _gameDefine = typeof(GameDefine)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => !f.IsInitOnly && !f.IsLiteral)
        .Select(f => (f, f.GetValue(null)))
        .ToArray();

    public static void Reset()
    {
        foreach (var (field, value) in _gameDefine) field.SetValue(null, value);
        Log.ResetForTests();
    }
}
