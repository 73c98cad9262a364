namespace Tovrin.Common;

/// <summary>
/// Base of the registered managers, the ones the game root ticks from its own list. A concrete
/// <see cref="OnInit"/> sets <see cref="isInited"/> itself when it has finished.
/// </summary>
public abstract class SingleManager
{
    public bool isInited { get; set; }

    public bool isIniting { get; set; }

    public abstract void OnInit();

    public virtual void DoUpdate(float deltaTime)
    {
    }

    public virtual void OnReConnect()
    {
    }

    public virtual void Clear()
    {
    }
}
