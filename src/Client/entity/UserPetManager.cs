using Tovrin.Common;

/// <summary>The local player's pet. Until pets are built it only keeps the pet's entity id.</summary>
public class UserPetManager : Singleton<UserPetManager>
{
    /// <summary>The local player's pet in view; 0 none.</summary>
    public int userPetEntityID { get; set; }

    /// <summary>The pet's AI runs (off while the player watches a cutscene).</summary>
    public bool aiState { get; set; } = true;

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear() => userPetEntityID = 0;
}
