using Tovrin.Common;

/// <summary>The NPCs of the scene (registered manager). Until the world subsystem is built it only reports that it is initialised.</summary>
public class NPCManager : BaseSingle<NPCManager>
{
    public override void OnInit() => isInited = true;
}
