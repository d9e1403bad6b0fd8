using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// A developer's client command for the scripts: fill in the fields (or type "cmd …" into the
/// developer console) and tick <see cref="RunNow"/>; the next frame hands the command to the Lua
/// host once.
/// </summary>
public sealed class ClientCmd : Behaviour
{
    public string Cmd = "fly";
    public int Type;
    public string Param1 = "135";
    public string Param2 = "83";
    public string Param3 = "";
    public bool RunNow;

    private static readonly char[] Stripped = { '\r', '\n', '\t' };

    /// <summary>Queues a command as if typed into the fields; it is sent with the next frame.</summary>
    public void Submit(string? cmd, string? param1, string? param2, string? param3, int type)
    {
        Cmd = cmd ?? "";
        Param1 = param1 ?? "";
        Param2 = param2 ?? "";
        Param3 = param3 ?? "";
        Type = type;
        RunNow = true;
    }

    protected override void OnEnable() => DevConsole.ClientCommand = Submit;

    protected override void OnDisable()
    {
        if (DevConsole.ClientCommand is { } current && current.Target == this) DevConsole.ClientCommand = null;
    }

    protected override void Start() => RunNow = false;

    protected override void Update()
    {
        if (!RunNow) return;
        RunNow = false;
        MainLua.Instance?.SendClientCmd(Clean(Cmd), Clean(Param1), Clean(Param2), Clean(Param3), Type);
    }

    /// <summary>Trimmed, with every line break and tab taken out (inspector fields pick them up on paste).</summary>
    internal static string Clean(string? text)
    {
        var trimmed = (text ?? "").Trim();
        return trimmed.IndexOfAny(Stripped) < 0 ? trimmed : string.Concat(trimmed.Split(Stripped));
    }
}
