using Tovrin.Common.Resource;

/// <summary>One part resource an assembly job waits for: which cache, which key, loaded yet.</summary>
public class ActorElementRes
{
    public bool m_Loaded;
    public EActorResType m_ActorResType;
    public string m_ResKey = "";
}
