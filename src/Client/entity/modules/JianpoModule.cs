/// <summary>A player's sword aura. Until it is built there is nothing to show or clear.</summary>
public class JianpoModule : BaseEntityModule
{
    public JianpoModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    /// <summary>The sword-aura effect shown; 0 none.</summary>
    public int jianpoFxID { get; private set; }

    public void ChangeJianpoFxID(int id) => jianpoFxID = id;

    public void Clear()
    {
    }
}
