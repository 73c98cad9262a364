/// <summary>
/// A player in view. Until the entity model is built only the role data the configuration lookups and the
/// chat logs read exist.
/// </summary>
public class PlayerEntity : CharacterEntity
{
    public PlayerEntity(int entityID = 0, EEntityType type = EEntityType.Player)
        : base(entityID, type)
    {
    }

    /// <summary>The divine-weapon id of the player's role data; 0 without role data.</summary>
    public int GodWeaponId { get; set; }

    /// <summary>The role id of the role data; 0 when absent.</summary>
    public int roleID { get; set; }

    /// <summary>The role level; 0 without role data.</summary>
    public int level { get; set; }

    /// <summary>The player's occupation; 0 without role data.</summary>
    public int Occupation { get; set; }

    /// <summary>The server's record of the player (its role main data carry the level).</summary>
    public PBProto.PBEntityData? m_PBEntityData { get; set; }

    /// <summary>The player's weapon; none while the player has no weapon data.</summary>
    public PlayerWeaponData? mWeaponData { get; set; }
}
