using System.Numerics;
using Tovrin.Common;

/// <summary>
/// The current scene's navigation mesh. Until navigation is built nothing blocks, and creatures standing in the way
/// are only remembered.
/// </summary>
public class NavMeshManager : Singleton<NavMeshManager>
{
    private readonly HashSet<CharacterEntity> m_DynamicBlocks = [];

    /// <summary>The creatures that stand in the way of paths now.</summary>
    internal IReadOnlyCollection<CharacterEntity> dynamicBlocks => m_DynamicBlocks;

    public void AddDynamicBlock(CharacterEntity? entity)
    {
        if (entity != null)
        {
            m_DynamicBlocks.Add(entity);
        }
    }

    public void DelDynamicBlock(CharacterEntity? entity)
    {
        if (entity != null)
        {
            m_DynamicBlocks.Remove(entity);
        }
    }

    /// <summary>Whether a point is off the walkable mesh; nothing is, until the mesh exists.</summary>
    public bool IsBlock(Vector3 pos)
    {
        _ = pos;
        return false;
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

    public override void Clear() => m_DynamicBlocks.Clear();
}
