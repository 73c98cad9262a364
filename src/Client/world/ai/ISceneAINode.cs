/// <summary>One ambient behaviour of a scene, started and stopped with it and stepped each frame.</summary>
public interface ISceneAINode
{
    void OnStart();

    void OnStop();

    void OnUpdate(float deltaTime);
}
