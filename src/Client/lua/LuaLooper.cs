using System.Collections.Immutable;
using Tovrin.Engine;
using Tovrin.Lua;

/// <summary>
/// The per-frame stepping of the scripts: each frame the base script's <c>Update(dt, unscaledDt)</c>, each late
/// update <c>LateUpdate()</c>, each fixed step <c>FixedUpdate(fixedDt)</c>, which fire the beat tables
/// "UpdateBeat", "LateUpdateBeat" and "FixedUpdateBeat". Without one of the tables no beat runs at all.
/// </summary>
public sealed class LuaLooper : Component
{
    public static readonly ImmutableArray<string> BeatTables = ["UpdateBeat", "LateUpdateBeat", "FixedUpdateBeat"];

    private LuaFunction? m_update;
    private LuaFunction? m_lateUpdate;
    private LuaFunction? m_fixedUpdate;

    internal LuaState? luaState { get; set; }

    protected override void Start()
    {
        var lua = luaState;
        if (lua == null || lua.IsClosed)
        {
            SceneObject.Destroy(this);
            return;
        }

        foreach (var name in BeatTables)
        {
            using var table = lua.GetTable(name);
            if (table == null)
            {
                Log.Error("Lua table " + name + " not exists");
                SceneObject.Destroy(this);
                Enabled = false;
                return;
            }
        }

        m_update = Entry(lua, "Update");
        m_lateUpdate = Entry(lua, "LateUpdate");
        m_fixedUpdate = Entry(lua, "FixedUpdate");
    }

    protected override void Update()
    {
        m_update?.Invoke(Tovrin.Engine.Time.DeltaTime, Tovrin.Engine.Time.UnscaledDeltaTime);

        // References the host dropped since the last frame are released once per frame, here.
        luaState?.Collect();
    }

    protected override void LateUpdate() => m_lateUpdate?.Invoke();

    protected override void FixedUpdate() => m_fixedUpdate?.Invoke(Tovrin.Engine.Time.FixedDeltaTime);

    protected override void OnDestroy()
    {
        m_update?.Dispose();
        m_lateUpdate?.Dispose();
        m_fixedUpdate?.Dispose();
        m_update = m_lateUpdate = m_fixedUpdate = null;
    }

    private static LuaFunction? Entry(LuaState lua, string name)
    {
        var f = lua.GetFunction(name);
        if (f == null)
        {
            Log.Error("Lua function " + name + " not exists: its beat does not run");
        }

        return f;
    }
}
