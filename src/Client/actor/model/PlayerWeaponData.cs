/// <summary>The weapon a player holds: its kind (<c>occu</c>).</summary>
public class PlayerWeaponData
{
    public int occu { get; set; }
}
