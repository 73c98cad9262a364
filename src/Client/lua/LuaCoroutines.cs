using System.Collections;
using Tovrin.Engine;
using Tovrin.Lua;

/// <summary>
/// Step-wise script routines bound to the engine's waits. Scripts get six globals: <c>StartCoroutine(f)</c>,
/// <c>StopCoroutine(co)</c> and, inside a routine, <c>WaitForSeconds(s)</c>, <c>WaitForFixedUpdate()</c>,
/// <c>WaitForEndOfFrame()</c> and <c>Yield(x)</c> (next frame, or until an engine routine or async operation ends).
/// Each wait suspends the Lua coroutine and runs an engine routine on the host component that resumes it.
/// </summary>
internal sealed class LuaCoroutines : IDisposable
{
    private const string Chunk = """
        local waitSeconds, waitFixed, waitEnd, waitObject, stopWait = ...
        local create, resume, running, yield, traceback = coroutine.create, coroutine.resume, coroutine.running, coroutine.yield, debug.traceback
        local pending, waitOf, nextId = {}, setmetatable({}, { __mode = "k" }), 0

        local function step(co, ...)
          local ok, err = resume(co, ...)
          if not ok then error(traceback(co, err), 0) end
        end

        local function suspend(start, a)
          local co = running()
          if co == nil then error("a wait can only be used inside a coroutine", 3) end
          nextId = nextId + 1
          local id = nextId
          pending[id], waitOf[co] = co, id
          start(id, a)
          return yield()
        end

        function WaitForSeconds(t) return suspend(waitSeconds, t) end
        function WaitForFixedUpdate() return suspend(waitFixed) end
        function WaitForEndOfFrame() return suspend(waitEnd) end
        function Yield(x) return suspend(waitObject, x) end

        function StartCoroutine(f)
          local co = create(f)
          step(co)
          return co
        end

        function StopCoroutine(co)
          local id = co and waitOf[co]
          if id then
            pending[id], waitOf[co] = nil, nil
            stopWait(id)
          end
        end

        return function(id)
          local co = pending[id]
          if co == nil then return end
          pending[id], waitOf[co] = nil, nil
          step(co)
        end
        """;

    private readonly Component m_host;
    private readonly Dictionary<int, Routine> m_waits = [];
    private readonly LuaFunction? m_resume;

    public LuaCoroutines(Component host, LuaState lua)
    {
        m_host = host;
        using var setup = lua.LoadBuffer(System.Text.Encoding.UTF8.GetBytes(Chunk), "=[coroutines]");
        var results = setup?.Call(
            (LuaHostFunction)(c => Begin(c, Wait.Seconds(c.Get<float>(2)))),
            (LuaHostFunction)(c => Begin(c, Wait.FixedStep)),
            (LuaHostFunction)(c => Begin(c, Wait.EndOfFrame)),
            (LuaHostFunction)(c => Begin(c, c.GetObject(2) is Routine or AsyncOperation ? c.GetObject(2) : null)),
            (LuaHostFunction)Stop);
        m_resume = results is { Length: > 0 } ? results[0] as LuaFunction : null;
    }

    /// <summary>Waits still pending (each holds one suspended script routine).</summary>
    public int PendingCount => m_waits.Count;

    public void Dispose()
    {
        foreach (var routine in m_waits.Values)
        {
            m_host.StopRoutine(routine);
        }

        m_waits.Clear();
        m_resume?.Dispose();
    }

    private int Begin(LuaCall c, object? instruction)
    {
        var id = c.Get<int>(1);
        m_waits[id] = m_host.StartRoutine(Resume(id, instruction));
        return 0;
    }

    private int Stop(LuaCall c)
    {
        if (m_waits.Remove(c.Get<int>(1), out var routine))
        {
            m_host.StopRoutine(routine);
        }

        return 0;
    }

    private IEnumerator Resume(int id, object? instruction)
    {
        yield return instruction;
        m_waits.Remove(id);

        // A script error inside the routine is raised here with its traceback; the engine logs it.
        m_resume?.Call(id);
    }
}
