using Tovrin.Engine;

/// <summary>
/// An optional texture mip-map bias for the materials of character parts, undone as a whole. Nothing turns it on,
/// so by default no texture is touched.
/// </summary>
public static class ActorMipMapUtils
{
    private static readonly Owned<Queue<Texture>> s_processTexList = ActorStatics.OwnNew(static () => new Queue<Texture>());
    private static readonly Owned<float> s_processActorMipMapBias = ActorStatics.Own(0f);
    private static readonly Owned<bool> s_processActorMipMap = ActorStatics.Own(false);

    public static bool isProcessActorMipMap => s_processActorMipMap.Value;

    public static void SetActorMipMapInfo(float mipMapBias)
    {
        s_processActorMipMap.Value = true;
        s_processActorMipMapBias.Value = mipMapBias;
    }

    public static void ClearMipMapSetting()
    {
        s_processActorMipMap.Value = false;
        s_processActorMipMapBias.Value = 0f;
        while (s_processTexList.Value.TryDequeue(out var texture))
        {
            texture.MipMapBias = 0f;
        }
    }

    public static void ProcessActorMipMap(Material? mat)
    {
        if (mat?.MainTexture is not { } texture || Mathematics.Approximately(texture.MipMapBias, s_processActorMipMapBias.Value))
        {
            return;
        }

        texture.MipMapBias = s_processActorMipMapBias.Value;
        s_processTexList.Value.Enqueue(texture);
    }
}
