using KeraLua;
using EngineDebug = Moonshell.Engine.Debug;

namespace Moonshell;

/// <summary>
/// What downloaded scripts may reach. By default they get the pure libraries and the shell's exposed
/// classes only: no process starts (os.execute, io.popen), no native libraries (package.loadlib),
/// no file paths (io.open, io.lines, os.remove, os.rename; dofile and loadfile read the script table),
/// no precompiled chunks through load, no hooks or registry through debug, no assemblies
/// (luanet.load_assembly) and no types beyond the exposed ones (luanet.import_type, luanet.make_object,
/// the luanet namespace lookup, GetType on shell objects). A game that needs the full libraries turns them back
/// on with the setting <see cref="FullLibrariesSetting"/>.
/// </summary>
internal sealed class LuaSandbox
{
    /// <summary>Settings key: true gives the scripts the full standard libraries and the whole binding.</summary>
    public const string FullLibrariesSetting = "lua.fullLibraries";

    private const string Chunk = """
        local G, allowedTypes, allowedAssemblies = ...
        local error, type, select, setmetatable, rawget, rawset, getmetatable = error, type, select, setmetatable, rawget, rawset, getmetatable
        local load, searcher, setupvalue = G.load, G.package.searchers[2], G.debug.setupvalue
        local function refused(what) return function() error(what .. ' is not available to the scripts', 2) end end

        local os = G.os
        os.execute, os.remove, os.rename, os.tmpname = nil, nil, nil, nil
        local io = G.io
        local safeIo = { write = io.write, read = io.read, type = io.type, stdout = io.stdout, stderr = io.stderr, stdin = io.stdin }
        G.io, G.package.loaded.io = safeIo, safeIo
        local debug = G.debug
        local safeDebug = { traceback = debug.traceback, getinfo = debug.getinfo }
        G.debug, G.package.loaded.debug = safeDebug, safeDebug
        G.package.loadlib, G.package.searchpath = nil, nil

        -- Source text only: a hand-made binary chunk can break the VM's memory safety.
        G.load = function(chunk, name, mode, ...)
          if select('#', ...) > 0 then return load(chunk, name, 't', ...) end
          return load(chunk, name, 't')
        end
        local function loadfile(name, mode, ...)
          if type(name) ~= 'string' then return nil, 'scripts are read from the script table only: a script name is needed' end
          local found = searcher(name)
          if type(found) ~= 'function' then return nil, "no script '" .. name .. "' in the script table" end
          if select('#', ...) > 0 then setupvalue(found, 1, (...)) end
          return found
        end
        G.loadfile = loadfile
        G.dofile = function(name)
          local f, problem = loadfile(name)
          if f == nil then error(problem, 2) end
          return f()
        end

        local luanet = G.luanet
        if luanet == nil then return end
        local import, loadAssembly = luanet.import_type, luanet.load_assembly
        luanet.import_type = function(name)
          if type(name) == 'string' and allowedTypes[name] then return import(name) end
          error("type '" .. tostring(name) .. "' is not exposed to the scripts", 2)
        end
        luanet.load_assembly = function(name)
          if type(name) == 'string' and allowedAssemblies[name] then return loadAssembly(name) end
          error("assembly '" .. tostring(name) .. "' is not available to the scripts", 2)
        end
        luanet.ctype = refused('luanet.ctype')
        local makeObject = luanet.make_object
        if makeObject ~= nil then
          luanet.make_object = function(t, name, ...)
            if type(name) == 'string' and allowedTypes[name] then return makeObject(t, name, ...) end
            error("type '" .. tostring(name) .. "' is not exposed to the scripts", 2)
          end
        end
        local function noTypeOf(f)
          if f == nil then return nil end
          return function(o, name, ...)
            if name == 'GetType' then error('GetType is not available to the scripts', 2) end
            return f(o, name, ...)
          end
        end
        luanet.get_method_bysig = noTypeOf(luanet.get_method_bysig)
        local getMember = luanet.get_object_member
        if getMember ~= nil then
          luanet.get_object_member = function(o, k)
            if k == 'GetType' then error('GetType is not available to the scripts', 2) end
            return getMember(o, k)
          end
        end
        local space = getmetatable(luanet)
        if space ~= nil then
          function space:__index(name)
            local full = rawget(self, '.fqn')
            full = (full and full .. '.' or '') .. name
            local found = allowedTypes[full] and import(full) or nil
            if found == nil then found = setmetatable({ ['.fqn'] = full }, space) end
            rawset(self, name, found)
            return found
          end
        end
        """;

    private readonly int _typesRef;
    private readonly int _assembliesRef;

    private LuaSandbox(int typesRef, int assembliesRef)
    {
        _typesRef = typesRef;
        _assembliesRef = assembliesRef;
    }

    /// <summary>Whether the package's settings keep the scripts sandboxed.</summary>
    public static bool SandboxedBySettings => !BuildSettings.GetBool(FullLibrariesSetting, false);

    /// <summary>Narrows the environment's libraries; null (logged) when the libraries are not the expected ones.</summary>
    public static LuaSandbox? Install(KeraLua.Lua state)
    {
        var top = state.GetTop();
        try
        {
            if (state.LoadString(Chunk, "=sandbox") != LuaStatus.OK)
            {
                EngineDebug.LogError("the script sandbox does not compile: " + state.ToString(-1, false));
                return null;
            }
            state.PushGlobalTable();
            state.NewTable();
            state.PushCopy(-1);
            var types = state.Ref(LuaRegistry.Index);
            state.NewTable();
            state.PushCopy(-1);
            var assemblies = state.Ref(LuaRegistry.Index);
            if (state.PCall(3, 0, 0) != LuaStatus.OK)
            {
                EngineDebug.LogError("the script sandbox could not be set up: " + state.ToString(-1, false));
                state.Unref(LuaRegistry.Index, types);
                state.Unref(LuaRegistry.Index, assemblies);
                return null;
            }
            return new LuaSandbox(types, assemblies);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>Lets the scripts import the type (and load its assembly) by name.</summary>
    public void Allow(KeraLua.Lua state, string typeFullName, string assemblyName)
    {
        AddName(state, _typesRef, typeFullName);
        AddName(state, _assembliesRef, assemblyName);
    }

    private static void AddName(KeraLua.Lua state, int tableRef, string name)
    {
        state.RawGetInteger(LuaRegistry.Index, tableRef);
        state.PushString(name);
        state.PushBoolean(true);
        state.RawSet(-3);
        state.Pop(1);
    }
}
