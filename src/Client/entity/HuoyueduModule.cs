/// <summary>A player's activity aura. Until it is built there is nothing to show or clear.</summary>
public class HuoyueduModule : BaseEntityModule
{
    public HuoyueduModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    public void Clear()
    {
    }
}
