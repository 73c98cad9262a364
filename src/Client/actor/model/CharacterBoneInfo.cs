using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>
/// The common bones of a model or part model, by bone slot (<see cref="EBoneType"/>), filled in the model's
/// template; and every transform under it, collected once.
/// </summary>
public class CharacterBoneInfo : Component
{
    public Transform?[]? m_CommonBoneTrans;

    [NotCloned]
    public Transform[]? m_AllBoneTrans;

    /// <summary>The common bone of a slot; none for a slot outside the array or left empty.</summary>
    public Transform? GetBoneTrans(int index) =>
        m_CommonBoneTrans is { } bones && index >= 0 && index < bones.Length && bones[index].IsAlive() ? bones[index] : null;

    /// <summary>Every active transform under the holder's object, its own included, collected on the first call.</summary>
    public Transform[] GetAllBones()
    {
        if (m_AllBoneTrans == null)
        {
            var bones = new List<Transform>();
            Collect(Transform, bones);
            m_AllBoneTrans = [.. bones];
        }

        return m_AllBoneTrans;
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        if (!t.Owner.ActiveSelf)
        {
            return;
        }

        into.Add(t);
        foreach (var child in t.Children)
        {
            Collect(child, into);
        }
    }
}
