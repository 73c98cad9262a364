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

    /// <summary>A magic weapon's model for a view of its own; none until magic weapons have models.</summary>
    public static ActorInstance? CreateInstance(Tovrin.Common.Config.CfgFabaoSheet? row, EActorPriorityType priority)
    {
        _ = row;
        _ = priority;
        return null;
    }

    public void ChangeMagicWeapon(int id) => magicWeaponID = id;

    public void ChangeShowState(bool show) => isShow = show;

    public void OnUpdate(float time, float deltaTime)
    {
        _ = time;
        _ = deltaTime;
    }

    public void Clear() => isShow = true;
}
