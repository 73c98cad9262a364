/*
 * Holds Lua source that builds and returns one table, B, of helpers for the host. B.class makes a
 * record whose cls, get, set, sget and sset tables bear the names LuaClass passes to
 * SetClassMember, so renaming one means changing both sides.
 */
namespace Tovrin.Lua;

/// <summary>
/// The Lua half of the binding, run once per state: the traceback handler of every call into Lua, the class
/// records and the helpers that place values and searchers. (Host functions need no Lua wrapper: the boundary
/// shim raises their errors, so no error ever unwinds through managed frames.)
/// </summary>
internal static class BindingChunk
{
    /// <summary>
    /// The leading "=" makes Lua show the rest as is, so messages and tracebacks read [binding]
    /// with a line number.
    /// </summary>
    public const string Name = "=[binding]";

    /// <summary>
    /// Reading an instance key tries getters first, then the class table, so a property hides a
    /// method of the same name. Getters and setters inherit through __index on the base's tables;
    /// class-level reads fall back to the base's cls. Writing an instance key without a setter
    /// raises an error. B.place("A.B.C", v) creates A and B where absent, then stores v under C,
    /// using raw access so that metamethods stay out. B.addsearcher inserts at 2, just after the
    /// preload searcher. Without ffi, kind64 answers 0 and new64 nil.
    /// </summary>
    public const string Source = """
        local error, rawget, rawset, setmetatable, tostring, type = error, rawget, rawset, setmetatable, tostring, type
        local traceback = debug.traceback
        local B = {}

        function B.onerror(msg)
          if type(msg) ~= "string" then msg = tostring(msg) end
          return traceback(msg, 2)
        end

        B.ubox = setmetatable({}, { __mode = "v" })

        function B.class(base)
          local cls, get, set, sget, sset, mt = {}, {}, {}, {}, {}, {}
          local bcls = base and base.cls
          if base then
            setmetatable(get, { __index = base.get })
            setmetatable(set, { __index = base.set })
          end
          setmetatable(cls, {
            __index = function(_, k)
              local g = sget[k]
              if g ~= nil then return g() end
              if bcls ~= nil then return bcls[k] end
            end,
            __newindex = function(t, k, v)
              local s = sset[k]
              if s ~= nil then s(v) else rawset(t, k, v) end
            end,
          })
          mt.__index = function(o, k)
            local g = get[k]
            if g ~= nil then return g(o) end
            return cls[k]
          end
          mt.__newindex = function(o, k, v)
            local s = set[k]
            if s ~= nil then s(o, v) return end
            error("field or property '" .. tostring(k) .. "' does not exist or is read-only", 2)
          end
          return { cls = cls, get = get, set = set, sget = sget, sset = sset, mt = mt }
        end

        function B.place(path, v)
          local t, last = _G, nil
          for part in path:gmatch("[^%.]+") do
            if last ~= nil then
              local n = rawget(t, last)
              if n == nil then n = {} rawset(t, last, n) end
              if type(n) ~= "table" then error("'" .. last .. "' in '" .. path .. "' is not a table") end
              t = n
            end
            last = part
          end
          if last == nil then error("empty path") end
          rawset(t, last, v)
        end

        function B.addsearcher(f)
          local loaders = package.loaders
          table.insert(loaders, 2, f)
        end

        local ok, ffi = pcall(require, "ffi")
        if ok then
          local i64, u64, istype = ffi.typeof("int64_t"), ffi.typeof("uint64_t"), ffi.istype
          function B.kind64(v)
            if istype(i64, v) then return 1 elseif istype(u64, v) then return 2 end
            return 0
          end
          function B.new64(unsigned)
            if unsigned then return u64(0) end
            return i64(0)
          end
        else
          function B.kind64() return 0 end
          function B.new64() return nil end
        end

        return B
        """;
}
