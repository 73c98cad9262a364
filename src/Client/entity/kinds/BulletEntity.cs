/// <summary>A bullet in flight. Until bullets are built it is a character without model that the server moves.</summary>
public class BulletEntity : CharacterEntity
{
    public override EEntityType entityType => EEntityType.Bullet;

    public override int layerMask => LayerUtils.DefaultLayer;

    /// <summary>The server says the bullet is gone: its death effect plays once bullets have effects.</summary>
    public void OnDestroyNotify()
    {
    }
}
