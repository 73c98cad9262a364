/// <summary>A player's sword aura. Until it is built there is nothing to show or clear.</summary>
public class JianpoModule : BaseEntityModule
{
    public JianpoModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    public void Clear()
    {
    }
}
