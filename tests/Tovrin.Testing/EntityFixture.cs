using System.Numerics;
using PBProto;

namespace Tovrin.Testing;

/// <summary>Entity records as the server sends them, and entities registered from them the way the view notices do.</summary>
public static class EntityFixture
{
    /// <summary>A record standing at <paramref name="pos"/>; a role with the given id, level and occupation when the role id is set.</summary>
    public static PBEntityData Record(int id, EEntityType type, uint sheet = 0, Vector3 pos = default, int roleId = 0, int level = 0, int occupation = 0,
        int weapon = 0)
    {
        var record = new PBEntityData
        {
            entity_id = id,
            entity_type = (uint)type,
            sheet_id = sheet,
            pos = new PBPosition { x = pos.X, y = pos.Y, z = pos.Z },
        };
        if (roleId != 0 || level != 0 || occupation != 0 || weapon != 0)
        {
            record.role_main_data = new PBRoleMainData { role_id = roleId, role_lv = level, occup_type = (EOccupationType)occupation, shenbing_id = weapon };
        }

        return record;
    }

    /// <summary>Registers the local player (by default its role id is its entity id).</summary>
    public static UserEntity AddUser(int id, int roleId = -1, int level = 0, int occupation = 0, int weapon = 0, Vector3 pos = default) =>
        (UserEntity)EntityManager.GetInstance().AddEntity(id, EEntityType.User,
            Record(id, EEntityType.User, pos: pos, roleId: roleId < 0 ? id : roleId, level: level, occupation: occupation, weapon: weapon))!;

    /// <summary>Registers an entity of a kind from a plain record.</summary>
    public static T Add<T>(int id, EEntityType type, uint sheet = 0, Vector3 pos = default, int state = 0)
        where T : BaseEntity
    {
        var record = Record(id, type, sheet, pos);
        record.state = state;
        return (T)EntityManager.GetInstance().AddEntity(id, type, record)!;
    }

    /// <summary>A body in place of the model the test content does not hold: the player reports its moves only once it has one.</summary>
    public static void GiveBody(CharacterEntity character)
    {
        ArgumentNullException.ThrowIfNull(character);
        var body = new Tovrin.Engine.SceneObject("body").AddComponent<CharacterInstance>();
        body.Transform.Position = character.position;
        body.SetControllerBound(new Vector3(0f, 1f, 0f), 0.3f, 2f, 0.08f);
        character.entityDisplay.BindInstance(body);
    }
}
