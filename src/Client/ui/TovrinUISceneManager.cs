using Tovrin.Common;

/// <summary>The UI scenes that show models behind panels. Until they exist there is nothing to hide or destroy.</summary>
public class TovrinUISceneManager : Singleton<TovrinUISceneManager>
{
    public void ClearObj()
    {
    }

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }
}
