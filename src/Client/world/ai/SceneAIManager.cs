using Tovrin.Common;
using Tovrin.Common.Config;

/// <summary>The ambient-talk timers of the current scene's AI rows, from one switch to the next.</summary>
public class SceneAIManager : Singleton<SceneAIManager>
{
    public readonly List<ISceneAINode> m_CurSceneAINodeList = [];

    /// <summary>Stops the old scene's nodes and starts one talk timer per entry of the new row.</summary>
    public void LoadSceneAIData(CfgSceneAI? cfgSceneAI)
    {
        StopAll();
        if (cfgSceneAI is null)
        {
            return;
        }

        foreach (var talk in cfgSceneAI.scene_talk)
        {
            var node = new SceneTalkNode { m_PlayInterval = talk.time_interval };
            node.OnStart();
            m_CurSceneAINodeList.Add(node);
        }
    }

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
        foreach (var node in m_CurSceneAINodeList)
        {
            node.OnUpdate(deltaTime);
        }
    }

    public override void OnReConnect()
    {
    }

    public override void Clear() => StopAll();

    private void StopAll()
    {
        foreach (var node in m_CurSceneAINodeList)
        {
            node.OnStop();
        }

        m_CurSceneAINodeList.Clear();
    }
}
