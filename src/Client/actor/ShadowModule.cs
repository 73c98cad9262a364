/// <summary>A character's shadow. Until shadows are built it only keeps whether it is up.</summary>
public class ShadowModule : BaseEntityModule
{
    public ShadowModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    public bool isInit { get; private set; }

    public void Init() => isInit = true;

    public void Dispose() => isInit = false;

    public void OnUpdate()
    {
    }
}
