/// <summary>One item model to hang on an actor and the effect set started on it (0 for none).</summary>
public class ActorElementShowData
{
    public string m_ActorElementPrefab = "";
    public int m_AttachFxID;

    public string actorElementPrefab { get => m_ActorElementPrefab; set => m_ActorElementPrefab = value ?? ""; }

    public int attachFxID { get => m_AttachFxID; set => m_AttachFxID = value; }
}
