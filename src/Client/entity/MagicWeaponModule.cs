/// <summary>A player's magic weapon. Until magic weapons are built it keeps only whether it shows.</summary>
public class MagicWeaponModule : BaseEntityModule
{
    public MagicWeaponModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    public bool isShow { get; private set; } = true;

    /// <summary>The magic weapon shown; 0 none.</summary>
    public int magicWeaponID { get; private set; }

    public void ChangeMagicWeapon(int id) => magicWeaponID = id;

    public void ChangeShowState(bool show) => isShow = show;

    public void OnUpdate(float time, float deltaTime)
    {
        _ = time;
        _ = deltaTime;
    }

    public void Clear() => isShow = true;
}
