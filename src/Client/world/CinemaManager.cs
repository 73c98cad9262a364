using Tovrin.Common;

/// <summary>Cutscenes. Until the sequencer is built no cutscene plays.</summary>
public class CinemaManager : Singleton<CinemaManager>
{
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
