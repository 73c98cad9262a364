using Tovrin.Common;
using Tovrin.Common.Config;

/// <summary>The local player's pet: its entity id, the pet config its AI reads, and the switch that lets the AI run.</summary>
public class UserPetManager : Singleton<UserPetManager>
{
    public const string PetConfigName = "pet_config";

    private CfgPetConfig? m_PetConfig;

    /// <summary>The local player's pet in view; 0 none.</summary>
    public int userPetEntityID { get; set; }

    /// <summary>The same id by the name the registry uses.</summary>
    public int m_UserPetEntityID { get => userPetEntityID; set => userPetEntityID = value; }

    /// <summary>The pet config ("pet_config"), read on first use and again while missing.</summary>
    public CfgPetConfig? petConfig => m_PetConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgPetConfig>(PetConfigName);

    /// <summary>The pet's AI runs (off while the player watches a cutscene or the pet plays a partner action).</summary>
    public bool aiState { get; set; } = true;

    public void SetAIState(bool state) => aiState = state;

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
