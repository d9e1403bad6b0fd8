using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell.Tests.luahost.contract;

/// <summary>
/// The environment the binding contract rows run in, and how a row runs. A row is a Lua snippet (the
/// body of a function: it returns what it shows) and the text it must give. The text is made on the
/// Lua side, so it says only what a script can see:
/// <list type="bullet">
/// <item>results, comma-separated: <c>integer 3</c>, <c>float 2.5</c>, <c>string x</c>, <c>true</c>,
/// <c>nil</c>, <c>userdata TEXT</c> (TEXT is <c>tostring</c> of it without a trailing ": number"),
/// <c>table</c>, <c>function</c>; no results: <c>ok</c>;</item>
/// <item>a raised error: <c>error: TEXT</c> for a string (with the row's position, "row:LINE:"),
/// <c>error object: SOURCE MESSAGE</c> for an error value that is an object (the binding's exception:
/// where it was raised, then its message), <c>[inner: MESSAGE]</c> after it when the object wraps
/// another exception.</item>
/// </list>
/// Rows read <c>text(v)</c> for <c>tostring(v)</c> with its trailing ": number" (an object's hash) or ": 0x…" (a table's or function's address) as ": #".
/// Only <see cref="Create"/> knows which binding is under test: point it at another binding and the
/// same rows check that binding.
/// </summary>
internal sealed class BindingContract : IDisposable
{
    private const string Runner = """
        local pcall, load, type, tostring, select = pcall, load, type, tostring, select
        local mathType, concat = math.type, table.concat

        local function show(v)
          local t = type(v)
          if t == 'number' then return mathType(v) .. ' ' .. tostring(v) end
          if t == 'string' then return 'string ' .. v end
          if t == 'userdata' then return 'userdata ' .. (tostring(v):gsub(': %-?%d+$', '')) end
          if t == 'nil' or t == 'boolean' then return tostring(v) end
          return t
        end

        local function field(v, name)
          local ok, value = pcall(function() return v[name] end)
          if ok then return value end
          return nil
        end

        local function describe(e)
          if type(e) == 'string' then return 'error: ' .. e end
          if type(e) ~= 'userdata' then return 'error: ' .. show(e) end
          local text = 'error object: ' .. tostring(field(e, 'Source') or '') .. tostring(field(e, 'Message'))
          local inner = field(e, 'InnerException')
          if inner ~= nil then text = text .. ' [inner: ' .. tostring(field(inner, 'Message')) .. ']' end
          return text
        end

        local function collect(ok, ...)
          if not ok then return describe((...)) end
          local n = select('#', ...)
          if n == 0 then return 'ok' end
          local parts = {}
          for i = 1, n do parts[i] = show((select(i, ...))) end
          return concat(parts, ', ')
        end

        -- tostring of an object or a table may end in a number or an address that changes from run
        -- to run; rows see it as '#'.
        local function text(v)
          local s = tostring(v):gsub(': %-?%d+$', ': #')
          return (s:gsub(': 0x%x+$', ': #'))
        end
        local rows = setmetatable({ text = text }, { __index = _G, __newindex = _G })

        contract_run = function(snippet)
          local f, problem = load(snippet, '=row', 't', rows)
          if f == nil then return 'compile: ' .. problem end
          return collect(pcall(f))
        end
        """;

    private readonly ScriptHost _host;

    private BindingContract(ScriptHost host)
    {
        _host = host;
        host.Host.Env!.DoString(Runner, "=contract");
    }

    /// <summary>
    /// A script environment as the shell makes one (the host component with every exposed class, the
    /// game's sandbox and limits), with the rows' own classes exposed as well.
    /// </summary>
    public static BindingContract Create(params Type[] rowTypes)
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        var host = new ScriptHost();
        foreach (var type in rowTypes) host.Host.Env!.Expose(type);
        return new BindingContract(host);
    }

    /// <summary>Runs a snippet once as a function and describes what it returned or raised.</summary>
    public string Run(string snippet)
    {
        var env = _host.Host.Env!;
        env["contract_snippet"] = snippet;
        return env.Evaluate("contract_run(contract_snippet)", "=contract");
    }

    /// <summary>Runs set-up code in the environment (globals the rows use); its errors throw.</summary>
    public void Prepare(string chunk) => _host.Run(chunk);

    /// <summary>True when the binding calls through the native trampolines, false when through the Lua wrappers.</summary>
    public bool UsesNativeShim => _host.Host.Env!.Runtime.UsesNativeShim;

    /// <summary>The host's log, for rows whose effect is a log line.</summary>
    public List<(LogType Type, string Text)> Logs => _host.Logs;

    public void Dispose()
    {
        _host.Dispose();
    }
}
