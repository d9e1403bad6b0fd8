namespace Moonshell.Tests.luahost;

/// <summary>Reads a script's list back as texts, through Lua itself, so a test reads it the same way on either binding.</summary>
internal static class LuaEnvTexts
{
    /// <summary>The global's sequence 1..#t, each value as Lua's tostring gives it.</summary>
    public static string[] Texts(this LuaEnv env, string global)
    {
        var results = env.DoString(
            $"local t, r = {global}, {{}} for i = 1, #t do r[i] = tostring(t[i]) end return #t, table.concat(r, '\\31')", "texts");
        var count = Convert.ToInt32(results[0], System.Globalization.CultureInfo.InvariantCulture);
        return count == 0 ? Array.Empty<string>() : ((string)results[1]!).Split('\u001f');
    }
}
