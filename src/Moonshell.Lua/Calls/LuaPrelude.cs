/*
 * Supplies the Lua source that the LuaRuntime constructor compiles once and calls with the failure
 * marker and the error function, getting back one table of helpers. The constructor stores each
 * helper in a registry reference, so its field names must match the names looked up there. While
 * building a class, LuaRuntime calls instance and class to fill metatables, and the wrap
 * functions, meta and tostring to enclose single VM functions. When the native trampolines are in
 * use they take over those jobs, and only traceback is still fetched.
 */
namespace Moonshell.Lua.Calls;

/// <summary>
/// The Lua side of the binding, loaded once per environment. The .NET functions never raise a Lua
/// error themselves (that would unwind the native stack across .NET frames); a failing one returns
/// the failure marker and the message, and these small wrappers raise it at the script's level, so
/// the message carries the script's file and line and <c>pcall</c> catches it.
/// </summary>
internal static class LuaPrelude
{
    /// <summary>
    /// F is compared with the first result only, and the message is the second. Taking error as an
    /// argument keeps the helpers working if a script later replaces the global. wrap0 drops
    /// results, wrap1 keeps one and wrapn passes on all. The parameter order of instance and class
    /// must match the six values Build pushes. Reading o.Name tries methods, then getters, then
    /// getOther; a getter returning F and "gone" becomes error("gone", 2), reported at the reading
    /// line. Static getters get no arguments and static setters just the value, and __call drops
    /// the class table before calling ctor.
    /// </summary>
    public const string Chunk = """
        local F, error = ...
        local B = {}

        function B.wrap0(f)
          return function(...) local r, e = f(...) if r == F then error(e, 2) end end
        end
        function B.wrap1(f)
          return function(...) local r, e = f(...) if r == F then error(e, 2) end return r end
        end
        -- Reached by a tail call, which takes the wrapper's place: level 2 is the script.
        local function pass(r, ...)
          if r == F then error((...), 2) end
          return r, ...
        end
        function B.wrapn(f)
          return function(...) return pass(f(...)) end
        end

        function B.instance(mt, methods, getters, setters, getOther, setOther)
          mt.__index = function(o, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            local v, e
            if g ~= nil then v, e = g(o) else v, e = getOther(o, k) end
            if v == F then error(e, 2) end
            return v
          end
          mt.__newindex = function(o, k, v)
            local s = setters[k]
            local r, e
            if s ~= nil then r, e = s(o, v) else r, e = setOther(o, k, v) end
            if r == F then error(e, 2) end
          end
        end

        function B.class(mt, getters, setters, getOther, setOther, ctor)
          mt.__index = function(t, k)
            local g = getters[k]
            local v, e
            if g ~= nil then v, e = g() else v, e = getOther(t, k) end
            if v == F then error(e, 2) end
            return v
          end
          mt.__newindex = function(t, k, v)
            local s = setters[k]
            local r, e
            if s ~= nil then r, e = s(v) else r, e = setOther(t, k, v) end
            if r == F then error(e, 2) end
          end
          if ctor ~= nil then
            mt.__call = function(_, ...)
              local r, e = ctor(...)
              if r == F then error(e, 2) end
              return r
            end
          end
        end

        function B.meta(f)
          return function(a, b) local r, e = f(a, b) if r == F then error(e, 2) end return r end
        end
        -- tostring() and print() call __tostring from C: the script is one level further out.
        function B.tostring(f)
          return function(a) local r, e = f(a) if r == F then error(e, 3) end return r end
        end

        -- The message handler of script functions called as delegates: the message and the call chain at
        -- the error. The library's traceback is taken now, so a script that drops or replaces debug
        -- still gets its chain.
        local traceback, type = debug and debug.traceback, type
        function B.traceback(m)
          local kind = type(m)
          if kind ~= 'string' and kind ~= 'number' then m = '(error object is a ' .. kind .. ' value)' end
          if traceback == nil then return m end
          return traceback(m, 2)
        end

        return B
        """;
}
