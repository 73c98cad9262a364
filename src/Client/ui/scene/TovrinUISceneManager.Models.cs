using System.Diagnostics.CodeAnalysis;

/// <summary>
/// The UI scenes' model slots. The models behind panels are not built yet: the scene keeps the one model it
/// was last asked to show, the other requests do nothing, and the sound query answers 0.
/// </summary>
[SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The model operations' signatures; without the model slots they ignore what they are asked.")]
public partial class TovrinUISceneManager
{
    /// <summary>The model last asked for by <see cref="Show3DModel"/>, until <see cref="ClearActorInstance"/>.</summary>
    public (int entityEnum, int entityId, int attachFxId, bool isForce, int occu)? shownModel { get; private set; }

    public void Show3DModel(int entityEnum, int entityId, int attachFxId, bool isForce, int occu) =>
        shownModel = (entityEnum, entityId, attachFxId, isForce, occu);

    public void ClearActorInstance() => shownModel = null;

    public void ShowPlayerModel(int weaponId, int style, int dressId, int weaponType, bool canRotate, int occu)
    {
    }

    public void ShowPlayerWithWingModel(int weaponId, int style, int dressId, int weaponType, int wingId, bool canRotate, int occu)
    {
    }

    public void ShowFashionModel(int weaponId, int dressId, int occupation)
    {
    }

    public void ShowCreatureModel(int index, int sheetID, int modleEntityType)
    {
    }

    public void ShowGodWeaponModel(int weaponId, float showtime, string? effect, bool statue)
    {
    }

    public void ShowMultipModel(int weaponId, int style, int dressId, int weaponType, int index)
    {
    }

    public void ShowMarryModel(int marryType, int weaponId, int style, int dressId, int weaponType, int npciId)
    {
    }

    public void OnlySetJianpoEffect(int id)
    {
    }

    public void SetMUISceneRoot(bool active)
    {
    }

    public void SetMUISceneRootByAvatar(bool active)
    {
    }

    public void ClearMulPlayerByIndex(string? sceneName, int index)
    {
    }

    public void ClearMulPlayerEntity(string? sceneName)
    {
    }

    public void PlayInstanceAnim(string? anim)
    {
    }

    public void ShowInstanceAnim(int animFsmID)
    {
    }

    public void ClearInstanceSimpleAniFsm()
    {
    }

    public void ShowInstanceDongbuAnim(int animFsmID, string? animName)
    {
    }

    public void PlayMultiInstanceAnim(int index, string? anim)
    {
    }

    public void ShowMultiInstanceAnim(int index, int animFsmID)
    {
    }

    public void ClearMultiInstanceAnim(int index)
    {
    }

    public void ShowMultiInstanceDongbuAnim(int index, int animID, string? animName)
    {
    }

    public int PlayAudioByAnimationID(int fxID) => 0;

    public void PlayAddFxByAnimationID4ActorByID(int fxID, bool play_audio)
    {
    }

    public void ShowActiveEffect(string? effect)
    {
    }
}
