/// <summary>
/// A player in view. Until the entity model is built only the role data the configuration lookups read exist.
/// </summary>
public class PlayerEntity
{
    /// <summary>The divine-weapon id of the player's role data; 0 without role data.</summary>
    public int GodWeaponId { get; set; }
}
