namespace Tovrin.Lua;

/// <summary>
/// The libraries of a state that runs the game's scripts: the language's own (base, string, table, math,
/// coroutine, bit), the clock and date functions of os, file reading and writing under one folder, the tracebacks
/// of debug, and the modules the host opens. Nothing that starts a process, ends the process, loads native code or
/// bytecode, or writes outside that folder is reachable; each such function is refused by name. A state made
/// without these (<c>new LuaState()</c>) keeps every standard library for tests and tools.
/// </summary>
/// <param name="WritableFolder">The folder under which scripts may create, change, rename and remove files; null: none.</param>
public sealed record ScriptLibraries(string? WritableFolder)
{
    internal const string ChunkName = "=[libraries]";

    // Run once per state after the binding and the built-in modules; returns the host's own road to C modules and
    // (restricted) what was taken from the scripts' reach, for the host to hold.
    // Arguments: restrict (boolean), the host's write check (path, what -> full path | nil, why).
    internal const string Chunk = """
        local restrict, checkwrite = ...
        local error, ipairs, pairs, require, tostring, type = error, ipairs, pairs, require, tostring, type
        local concat = table.concat
        local package = package
        local loaded, preload, loaders = package.loaded, package.preload, package.loaders
        local loadlib, searchpath = package.loadlib, package.searchpath

        -- The machine's module folders only (absolute patterns): a script can neither name nor plant the file.
        local folders = {}
        for pattern in package.cpath:gmatch("[^;]+") do
          if pattern:sub(1, 1) == "/" then folders[#folders + 1] = pattern end
        end
        local cpath = concat(folders, ";")

        -- The host opens a C module through here: its opener goes into package.preload, so require finds it.
        local function native(name, open)
          if preload[name] == nil and (not open or loaded[name] == nil) then
            local root = name:match("^[^.]+")
            local file = searchpath(name, cpath) or (root ~= name and searchpath(root, cpath)) or nil
            if not file then error("module '" .. name .. "' is not installed (" .. cpath .. ")", 0) end
            local opener, why = loadlib(file, "luaopen_" .. name:gsub("%.", "_"))
            if not opener then error(why, 0) end
            preload[name] = opener
          end
          if open then return require(name) end
        end

        if not restrict then return native end

        local function refuse(name)
          local message = name .. " is not available to scripts"
          return function() error(message, 2) end
        end

        -- The caller of the function that called this is the script's line the error names.
        local function writable(name, what)
          local path, why = checkwrite(name, what)
          if not path then error(why, 3) end
          return path
        end

        local function only(library, prefix, names)
          for k in pairs(library) do
            if not names[k] then library[k] = refuse(prefix .. k) end
          end
        end

        local remove, rename = os.remove, os.rename
        only(os, "os.", { clock = true, date = true, difftime = true, time = true })
        function os.remove(name) return remove(writable(name, "os.remove")) end
        function os.rename(from, to) return rename(writable(from, "os.rename"), writable(to, "os.rename")) end

        local open, output = io.open, io.output
        only(io, "io.", { close = true, flush = true, input = true, lines = true, read = true, type = true, write = true,
          stdin = true, stdout = true, stderr = true })
        function io.open(name, mode)
          if mode ~= nil and mode ~= "r" and mode ~= "rb" then name = writable(name, "io.open") end
          return open(name, mode)
        end
        function io.output(file)
          if type(file) == "string" or type(file) == "number" then file = writable(file, "io.output") end
          return output(file)
        end

        only(debug, "debug.", { traceback = true })

        package.loadlib = refuse("package.loadlib")
        package.cpath, package.path = "", ""
        -- Left: package.preload and the host's module source; the file searchers (source, bytecode, C) go.
        for i = #loaders, 3, -1 do loaders[i] = nil end

        -- The closed modules stay referenced by the host: the interpreter's own state (ffi's finalizers) lives in them.
        local closed, kept = { "ffi", "jit", "jit.util", "jit.opt", "jit.profile", "string.buffer" }, {}
        for _, modules in ipairs({ loaded, preload }) do
          for k, v in pairs(modules) do
            if type(k) == "string" and (k == "ffi" or k == "jit" or k:match("^jit%.") or k == "string.buffer") then
              kept[#kept + 1] = v
              modules[k] = nil
            end
          end
        end
        for _, name in ipairs(closed) do
          local message = "module '" .. name .. "' is not available to scripts"
          preload[name] = function() error(message, 3) end
        end
        jit = nil

        dofile, loadfile = refuse("dofile"), refuse("loadfile")
        local load0 = load
        function load(chunk, name, _, env) return load0(chunk, name, "t", env) end
        loadstring = load

        local pbio = preload["pb.io"] and preload["pb.io"]()
        if type(pbio) == "table" then
          local dump, encode = pbio.dump, pbio.encode
          if dump then pbio.dump = function(name, ...) return dump(writable(name, "pb.io.dump"), ...) end end
          if encode then
            pbio.encode = function(t, v, name, ...)
              if name ~= nil then name = writable(name, "pb.io.encode") end
              return encode(t, v, name, ...)
            end
          end
        end

        return native, kept
        """;

    /// <summary>
    /// The full path a script may write to for <paramref name="name"/> (every link among its existing parts
    /// followed, so a link inside the folder cannot lead a write outside it), or null with the refusal.
    /// </summary>
    internal string? Writable(string? name, string what, out string refusal)
    {
        refusal = string.Empty;
        if (string.IsNullOrEmpty(name) || name.Contains('\0', StringComparison.Ordinal))
        {
            refusal = what + " needs a file name";
            return null;
        }

        try
        {
            string path = Resolve(Path.GetFullPath(name), 0);
            if (!string.IsNullOrEmpty(WritableFolder))
            {
                string root = Path.TrimEndingDirectorySeparator(Resolve(Path.GetFullPath(WritableFolder), 0));
                if (path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                {
                    return path;
                }
            }
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            refusal = what + " of '" + name + "' refused: " + e.Message;
            return null;
        }

        refusal = what + " of '" + name + "' refused: a script writes only under the data folder";
        return null;
    }

    // As the kernel gives up on a chain of links.
    private const int MaxLinks = 40;

    private static string Resolve(string full, int depth)
    {
        string? root = Path.GetPathRoot(full);
        if (string.IsNullOrEmpty(root))
        {
            return full;
        }

        string current = root;
        foreach (string part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            var entry = new FileInfo(current);
            if (entry.LinkTarget != null)
            {
                if (depth >= MaxLinks)
                {
                    throw new IOException("Too many levels of symbolic links");
                }

                current = Resolve(entry.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? current, depth + 1);
            }
        }

        return current;
    }
}
