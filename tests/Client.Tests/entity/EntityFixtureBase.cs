using System.Numerics;
using PBProto;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.Entity;

/// <summary>
/// A clean world for entity tests: configs in memory, every call into the scripts recorded (and answered by
/// <see cref="Answer"/>), the entity events recorded as they are raised.
/// </summary>
[Collection(TestWorld.Collection)]
public abstract class EntityFixtureBase : IDisposable
{
    private static readonly int[] s_events =
    [
        ClientEventID.CE_Entity_AddEntity, ClientEventID.CE_Entity_RemoveEntity, ClientEventID.CE_Entity_RemoveAllEntity, ClientEventID.CE_Entity_InVersion,
        ClientEventID.CE_Entity_StateChange, ClientEventID.CE_Entity_Revive, ClientEventID.CE_Entity_Death, ClientEventID.CE_HideAllHeadInfo,
    ];

    private readonly TestWorld m_world = new();

    protected EntityFixtureBase()
    {
        SheetCfgManager.Use(Configs);
        XmlCfgManager.Use(Configs);
        ScriptCalls.ObserveCalls((module, function, args) => Calls.Add((module + "." + function, args)));
        ScriptCalls.AnswerCalls((module, function, args) => Answer?.Invoke(function, args));
        foreach (var id in s_events)
        {
            ClientEventManager.GetInstance().RegisterEvent(id, e => Events.Add((e.eventID, e.GetParameter<object>(0))));
        }

        Entities = EntityManager.GetInstance();
    }

    protected FakeConfigs Configs { get; } = new();

    protected EntityManager Entities { get; }

    /// <summary>The script calls made, in order ("CallMethodFromHost.GetEntityMaxHp", its arguments).</summary>
    protected List<(string Name, object?[] Args)> Calls { get; } = [];

    /// <summary>The entity events raised, in order, with their first argument.</summary>
    protected List<(int Id, object? Arg)> Events { get; } = [];

    /// <summary>What the scripts answer a call (by function name); none answers nothing.</summary>
    protected Func<string, object?[], object?[]?>? Answer { get; set; }

    protected IEnumerable<string> CallNames => Calls.Select(c => c.Name);

    /// <summary>A creature row with its art row under the same id, and the model the art row names cached.</summary>
    protected (CfgCreatureSheet Row, CfgCreatureArtSheet Art) Creature(int id, ECreatureType type = ECreatureType.ECreature_Npc, int monsterType = 1,
        Action<CfgCreatureSheet>? row = null, Action<CfgCreatureArtSheet>? art = null)
    {
        var sheet = new CfgCreatureSheet { id = id, creature_type = type, monster_type = monsterType, client_info = new CfgCreatureClientInfo { art_id = id } };
        var artRow = new CfgCreatureArtSheet { id = id, prefab_name = "model_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture), scale = 1f };
        row?.Invoke(sheet);
        art?.Invoke(artRow);
        Configs.Add(id, sheet);
        Configs.Add(id, artRow);
        Tovrin.Tests.Actor.ActorFixture.WholeModel(artRow.prefab_name);
        return (sheet, artRow);
    }

    /// <summary>Registers a creature record of a sheet id (an NPC record, as the server sends every creature).</summary>
    protected T AddCreature<T>(int entityId, int sheetId, Vector3 pos = default, bool create = false, int state = 0, float speed = 0f)
        where T : BaseEntity
    {
        var record = EntityFixture.Record(entityId, EEntityType.NPC, (uint)sheetId, pos);
        record.create = create;
        record.state = state;
        record.speed = speed;
        return (T)Entities.AddEntity(entityId, EEntityType.NPC, record)!;
    }

    /// <summary>Runs the registry's frame pass at the current game time.</summary>
    protected void UpdateEntities() => Entities.UpdateAllEntities(Tovrin.Engine.Time.GameTime, Tovrin.Engine.Time.DeltaTime);

    public void Dispose()
    {
        m_world.Dispose();
        GC.SuppressFinalize(this);
    }
}
