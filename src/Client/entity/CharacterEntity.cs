using Tovrin.Common.Config;

/// <summary>A character (player, NPC, pet). Until the entity model is built it holds its buffs, attack flag and creature row.</summary>
public class CharacterEntity : BaseEntity
{
    private CfgCreatureSheet? m_CreatureSheet;
    private bool m_CreatureLooked;

    public CharacterEntity(int entityID, EEntityType type)
        : base(entityID, type)
    {
    }

    public BuffModule buffModule { get; } = new();

    /// <summary>The character's skill playback.</summary>
    public SkillModule skillModule { get; } = new();

    public bool can_attack { get; set; } = true;

    /// <summary>The creature sheet id from the entity data; 0 when it has none.</summary>
    public int creatureSheetId { get; set; }

    /// <summary>The creature sheet row, looked up once; absent without an id or a row.</summary>
    public CfgCreatureSheet? cfgCreatureSheet
    {
        get
        {
            if (!m_CreatureLooked && creatureSheetId != 0)
            {
                m_CreatureSheet = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgCreatureSheet>(creatureSheetId);
                m_CreatureLooked = true;
            }

            return m_CreatureSheet;
        }
    }
}
