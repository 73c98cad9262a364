/// <summary>Effects the ground under a character plays (water, grass). Until zone effects are built it only keeps the zone.</summary>
public class EntityZoneEffectModule : BaseEntityModule
{
    public EntityZoneEffectModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    /// <summary>The tag of the ground the character stands on.</summary>
    public string zone { get; private set; } = string.Empty;

    public void ChangeZone(string? zoneTag) => zone = zoneTag ?? string.Empty;
}
