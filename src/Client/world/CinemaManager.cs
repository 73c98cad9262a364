/// <summary>Plays cutscenes. Until cutscene configurations exist a preload only reaches the cutscene cache by name.</summary>
public class CinemaManager : Tovrin.Common.Singleton<CinemaManager>
{
    /// <summary>Cutscene ids handed to <see cref="PreloadCutscene"/>, in order.</summary>
    internal List<int> PreloadRequests { get; } = [];

    public void PreloadCutscene(int id)
    {
        if (id > 0)
        {
            PreloadRequests.Add(id);
        }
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
