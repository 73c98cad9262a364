/// <summary>A character's wings. Until wings are built it keeps the wing id and whether the wings show.</summary>
public class WingModule : BaseEntityModule
{
    public WingModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    public int wingID { get; private set; }

    public bool isShow { get; private set; } = true;

    /// <summary>The wings show solid (not fading in and out).</summary>
    public bool alphaState { get; private set; } = true;

    public void ChangeWing(int wingId, bool force)
    {
        _ = force;
        wingID = wingId;
    }

    public void ChangeShowAlphaState(bool show) => alphaState = show;

    public void ShowWing(bool show) => isShow = show;

    public bool PlayAnim(string animName, float crossFadeTime, float speed, bool force)
    {
        _ = crossFadeTime;
        _ = speed;
        _ = force;
        return wingID != 0 && !string.IsNullOrEmpty(animName);
    }

    public void OnUpdate()
    {
    }

    public void Clear() => wingID = 0;
}
