/// <summary>What the player-model builder makes: the description and the effect sets to start on the model.</summary>
public class CharacterData
{
    public CharacterResInfo? m_CharacterResInfo;
    public List<int> m_AttachFxIDs = [];

    public CharacterResInfo? characterResInfo { get => m_CharacterResInfo; set => m_CharacterResInfo = value; }

    public List<int> attachFxIDs { get => m_AttachFxIDs; set => m_AttachFxIDs = value ?? []; }
}
