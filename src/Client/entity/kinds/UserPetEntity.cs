/// <summary>The local player's own pet. Until it is built it is a pet of the local player's layer that its manager knows by id.</summary>
public class UserPetEntity : PetEntity
{
    public UserPetEntity() => m_UseSkillModule = new UseSkillModule(this);

    public override EEntityType entityType => EEntityType.UserPet;

    public override int layerMask => LayerUtils.UserLayer;

    public override bool BuildEntity()
    {
        if (!base.BuildEntity())
        {
            return false;
        }

        UserPetManager.GetInstance().userPetEntityID = m_EntityID;
        return true;
    }

    public override void Clear()
    {
        var pets = UserPetManager.GetInstance();
        if (pets.userPetEntityID == m_EntityID)
        {
            pets.userPetEntityID = 0;
        }

        base.Clear();
    }
}
