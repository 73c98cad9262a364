/// <summary>A player's activity aura. Until it is built there is nothing to show or clear.</summary>
public class HuoyueduModule : BaseEntityModule
{
    public HuoyueduModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    /// <summary>The activity-level effect shown; 0 none.</summary>
    public int huoyueduFxID { get; private set; }

    public void ChangeHuoyueduFxID(int id, bool force)
    {
        _ = force;
        huoyueduFxID = id;
    }

    public void Clear()
    {
    }
}
