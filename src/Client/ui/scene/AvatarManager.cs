using PBProto;
using Tovrin.Common;

/// <summary>
/// Hands each enabled UI avatar view the lowest free slot number, which picks the height band its model is built
/// in and the index of its camera, so views shown together never see each other's models; and forwards the
/// scripts' six slot-managed show requests to a view. The slot table only grows and is never cleared.
/// </summary>
public class AvatarManager : Singleton<AvatarManager>
{
    // Entry i holds i while slot i is taken and -1 while it is free.
    private readonly List<int> m_CurAvatarIndexList = [];

    internal int slotCount => m_CurAvatarIndexList.Count;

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

    /// <summary>Takes the lowest free slot.</summary>
    public int GetAvatarIndex()
    {
        var free = m_CurAvatarIndexList.IndexOf(-1);
        if (free >= 0)
        {
            m_CurAvatarIndexList[free] = free;
            return free;
        }

        m_CurAvatarIndexList.Add(m_CurAvatarIndexList.Count);
        return m_CurAvatarIndexList.Count - 1;
    }

    /// <summary>Frees a slot; a number outside the table (-1 included) changes nothing.</summary>
    public void RemoveAvatarIndex(int index)
    {
        if (index >= 0 && index < m_CurAvatarIndexList.Count)
        {
            m_CurAvatarIndexList[index] = -1;
        }
    }

    public void ShowPlayerAvatar(TovrinUIAvatar? avatar, EOccupationType occ, int shenbing_id, int fashion_id, int wing_id, TovrinUIAvatar.OnLoadActorComplete? func) =>
        avatar?.ShowPlayerAvatarEx(occ, shenbing_id, fashion_id, wing_id, func);

    public void ShowMountAvatar(TovrinUIAvatar? avatar, int mount_id, TovrinUIAvatar.OnLoadActorComplete? func) => avatar?.ShowMountAvatarEx(mount_id, func);

    public void ShowPetAvatar(TovrinUIAvatar? avatar, int pet_id, TovrinUIAvatar.OnLoadActorComplete? func) => avatar?.ShowPetAvatarEx(pet_id, func);

    public void ShowFabaoAvatar(TovrinUIAvatar? avatar, int fabao_id, TovrinUIAvatar.OnLoadActorComplete? func) => avatar?.ShowFabaoAvatarEx(fabao_id, func);

    public void ShowWingAvatar(TovrinUIAvatar? avatar, int wing_id, TovrinUIAvatar.OnLoadActorComplete? func) => avatar?.ShowWingAvatarEx(wing_id, func);

    public void ShowShenbingAvatar(TovrinUIAvatar? avatar, int shenbing_id, int occu, TovrinUIAvatar.OnLoadActorComplete? func) => avatar?.ShowShenbingAvatarEx(shenbing_id, occu, func);
}
