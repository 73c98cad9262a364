using Tovrin.Common;

/// <summary>The on-screen combat prompts. Until they are built only the attack counter exists.</summary>
public class ScreenPromptManager : Singleton<ScreenPromptManager>
{
    public int attackCount { get; set; }

    public void AddAttackCount(int num) => attackCount += num;

    public void ClearAttackCount() => attackCount = 0;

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
