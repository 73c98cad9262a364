using System.Numerics;
using Tovrin.Engine;
using Tovrin.Lua;

namespace Tovrin.Tests.World;

/// <summary>
/// The scripts' entity control against the sandbox: a walk a script asks for crosses the demo city on its navigation
/// mesh, every report accepted by the server, and ends beside the talker, where the server then has the player.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class ScriptEntityControlRoadTests : DemoWorldFixture
{
    private const float Dt = 1f / 30f;
    private const int City = 1001;
    private const int Talker = 1;

    private double m_frameTime;

    public ScriptEntityControlRoadTests()
    {
        var pump = new SceneObject("EntityPump");
        SceneObject.MarkPersistent(pump);
        pump.AddComponent<EntityPump>().Frame = t => Volatile.Write(ref m_frameTime, t);
    }

    [Fact]
    public void A_script_s_walk_to_the_talker_crosses_the_city_and_the_server_has_the_player_beside_it()
    {
        Scene.View.Clock = () => Volatile.Read(ref m_frameTime);
        ReachGame();
        WaitLoaded(City, 1);
        var user = EntityManager.GetInstance().userEntity!;
        user.moveModule.moveSpeed = 6f;
        var session = Session;
        using var lua = new LuaState();
        LuaBinder.Bind(lua);
        var far = Distance(lua);

        lua.DoString($"CallHostFromLua.NpcTalk({City}, {Talker})");

        // Each report reaches the sandbox before the next frame, so its reach checks see the time the player walked in.
        var before = user.lastReportPosition;
        var corners = 0;
        for (int frame = 0; frame < 900 && user.AIController!.IsFindingPath(); frame++)
        {
            HeadlessHost.Step(Dt);
            corners = Math.Max(corners, Convert.ToInt32(lua.DoString("local p = CallHostFromLua.GetPathList() return p and p.Length or 0")[0], null));
            var sent = user.lastReportPosition;
            if (sent != before)
            {
                before = sent;
                Stepping.WaitUntil(() => Scene.View.PlayerOf(session)?.pos is { } p && Flat(new Vector3(p.x, p.y, p.z), sent) < 0.001f, "the report at the sandbox");
            }
        }

        Assert.Equal([false, 0d], lua.DoString("return CallHostFromLua.IsFindingPath(), CallHostFromLua.GetPathState()"));
        Assert.True(corners >= 2, "the scripts never saw the path");
        var near = Distance(lua);
        // The walk ends within the talker's talk distance (3 m in its creature row), where its talk opens.
        Assert.True(far > 5f && near is > 1.5f and < 3.2f, $"from {far} m to {near} m of the talker");
        var server = Scene.View.PlayerOf(session)!.pos;
        var seen = lua.DoString("local p = CallHostFromLua.GetEntityPos(" + user.entityID + ") return p[0], p[2]");
        Assert.True(Flat(new Vector3(server.x, 0, server.z), new Vector3(Convert.ToSingle(seen[0], null), 0, Convert.ToSingle(seen[1], null))) < 0.01f);
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("refused", StringComparison.Ordinal));
    }

    private static float Distance(LuaState lua) => Convert.ToSingle(lua.DoString($"return EntityManagerToLua.GetNpcDistance({City}, {Talker})")[0], null);

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Updates the entities every frame, as the game root does once the game runs.</summary>
    private sealed class EntityPump : Component
    {
        public Action<double>? Frame { get; set; }

        protected override void Update()
        {
            Frame?.Invoke(Tovrin.Engine.Time.UnscaledTimeAsDouble);
            EntityManager.GetInstance().UpdateAllEntities(Tovrin.Engine.Time.GameTime, Tovrin.Engine.Time.DeltaTime);
        }
    }
}
