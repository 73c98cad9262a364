using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Common.IconAtlas;

/// <summary>Fetches the icon texture named <c>path</c> and calls back on the main thread, as often as it likes.</summary>
public delegate void CustomLoaderDelegate(string path, Action<ITextureSource?, bool> callback);

/// <summary>
/// One run-time icon atlas: a render texture cut into equal slots. An icon is drawn into a free slot when first
/// asked for, shared by every holder, kept in its slot after the last holder lets go (showing it again costs
/// nothing) and overwritten only when the atlas is full and another icon needs room. Icons are copied on the
/// graphics device; no pixels are read back. A lost texture is noticed by the checker and every held icon redrawn.
/// </summary>
public sealed class RenderTextureAtlas : IDisposable
{
    public const string BlitShaderName = "RenderTexture/IconRender";
    public const string DrawRectProperty = "_DrawRect";

    private const int RecordPoolLimit = 20;

    private static readonly Owned<int> s_loadKeyCount = UiStatics.Own(1);
    private static readonly Owned<Stack<IconUsageData>> s_cacheInstances = UiStatics.OwnNew(static () => new Stack<IconUsageData>());
    private static readonly Owned<PixelTexture?> s_clearedTexture = UiStatics.Own<PixelTexture?>(null);

    private readonly int m_Width, m_Height, m_IconWidth, m_IconHeight, m_Padding;
    private readonly float m_UVXDiv, m_UVYDiv, m_UVWidth, m_UVHeight;
    private readonly Dictionary<string, IconUsageData> m_UsingDatas = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IconUsageData> m_UnusedDatas = new(StringComparer.Ordinal);
    private readonly Stack<IconUsageData> m_ClearedDatas = new();
    private readonly Dictionary<string, UiMaterial> m_Materials = new(StringComparer.Ordinal);
    private readonly CustomLoaderDelegate? m_CustomLoaderDelegate;
    private readonly RenderTexture m_RenderTexture;
    private UiMaterial? m_BlitMat;
    private UiMaterial? m_DefMaterial;
    private int m_X, m_Y;
    private bool m_AtlasFull;

    public RenderTextureAtlas(int atlasWidth, int atlasHeight, string format, int iconWidth, int iconHeight, int padding, CustomLoaderDelegate? loader)
    {
        m_Width = Math.Clamp(atlasWidth, 1, RenderTexture.MaxSize);
        m_Height = Math.Clamp(atlasHeight, 1, RenderTexture.MaxSize);
        m_IconWidth = Math.Max(1, iconWidth);
        m_IconHeight = Math.Max(1, iconHeight);
        m_Padding = Math.Max(0, padding);
        m_CustomLoaderDelegate = loader;
        m_UVXDiv = 1f / m_Width;
        m_UVYDiv = 1f / m_Height;
        m_UVWidth = (float)m_IconWidth / m_Width;
        m_UVHeight = (float)m_IconHeight / m_Height;

        m_RenderTexture = new RenderTexture(m_Width, m_Height, "RenderTextureAtlas") { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        m_RenderTexture.Create();
        m_BlitMat = new UiMaterial(BlitShaderName);
        ClearAtlas();
        m_X = m_Y = m_Padding;
        AtlasChecker.Register(this);
    }

    /// <summary>The shared 2 x 2 transparent picture that wipes a slot.</summary>
    public static PixelTexture clearedTexture => s_clearedTexture.Value ??= new PixelTexture("AtlasCleared", 2, 2);

    public RenderTexture renderTexture => m_RenderTexture;

    public bool isFull => m_AtlasFull;

    public int heldCount => m_UsingDatas.Count;

    public int unusedCount => m_UnusedDatas.Count;

    /// <summary>
    /// One more holder of the icon: the material to draw with and the slot in normalised coordinates; false with
    /// no material and an empty rectangle for an empty path or when no slot can be had.
    /// </summary>
    public bool GetIconRes(string? iconPath, string? matKey, out UiMaterial? mat, out Rect uv)
    {
        mat = null;
        uv = default;
        if (string.IsNullOrEmpty(iconPath))
        {
            return false;
        }

        if (m_UsingDatas.TryGetValue(iconPath, out var held))
        {
            held.Hold();
            uv = held.m_UV;
        }
        else if (m_UnusedDatas.Remove(iconPath, out var kept))
        {
            var record = IconUsageData.Make(iconPath, kept.m_X, kept.m_Y, kept.m_UV);
            record.isImageSet = kept.isImageSet;
            record.Hold();
            m_UsingDatas[iconPath] = record;
            IconUsageData.Recycle(kept);
            uv = record.m_UV;
            if (!record.isImageSet)
            {
                WipeAndLoad(record);
            }
        }
        else if (m_ClearedDatas.TryPop(out var wiped))
        {
            uv = Occupy(iconPath, wiped).m_UV;
        }
        else if (m_AtlasFull)
        {
            if (m_UnusedDatas.Count == 0)
            {
                return false;
            }

            var (evictedPath, evicted) = m_UnusedDatas.First();
            m_UnusedDatas.Remove(evictedPath);
            uv = Occupy(iconPath, evicted).m_UV;
        }
        else
        {
            var slot = new Rect(m_X * m_UVXDiv, m_Y * m_UVYDiv, m_UVWidth, m_UVHeight);
            var record = IconUsageData.Make(iconPath, m_X, m_Y, slot);
            record.Hold();
            m_UsingDatas[iconPath] = record;
            AdvanceCursor();
            WipeAndLoad(record);
            uv = slot;
        }

        mat = !string.IsNullOrEmpty(matKey) && m_Materials.TryGetValue(matKey, out var keyed) ? keyed : GetDefaultMaterial();
        return true;
    }

    /// <summary>One holder less; true when the path was held. The slot keeps its pixels until reused.</summary>
    public bool ReleaseIcon(string? iconPath)
    {
        if (string.IsNullOrEmpty(iconPath) || !m_UsingDatas.TryGetValue(iconPath, out var record))
        {
            return false;
        }

        if (record is null)
        {
            m_UsingDatas.Remove(iconPath);
            return false;
        }

        if (record.Drop())
        {
            m_UsingDatas.Remove(iconPath);
            m_UnusedDatas[iconPath] = record;
        }

        return true;
    }

    public bool AddMaterialKey(string? key, string shader)
    {
        if (string.IsNullOrEmpty(key) || m_Materials.ContainsKey(key))
        {
            return false;
        }

        m_Materials[key] = new UiMaterial(shader) { MainTexture = m_RenderTexture };
        return true;
    }

    public UiMaterial GetDefaultMaterial() => m_DefMaterial ??= new UiMaterial("UI/Unlit/Transparent") { MainTexture = m_RenderTexture };

    /// <summary>The loss check: a texture that lost its pixels is cleared, held icons load again, released ones are gone.</summary>
    public void CheckRenderTexture()
    {
        if (m_RenderTexture.IsCreated())
        {
            return;
        }

        m_RenderTexture.Create();
        ClearAtlas();
        foreach (var record in m_UsingDatas.Values)
        {
            record.isImageSet = false;
            Load(record);
        }

        foreach (var record in m_UnusedDatas.Values)
        {
            m_ClearedDatas.Push(record);
        }

        m_UnusedDatas.Clear();
    }

    public void OnUpdate() => CheckRenderTexture();

    /// <summary>Draws a loaded icon into its slot, unless the slot has since gone to a newer load or is final.</summary>
    public void BlitTexture(string path, int loadKey, bool isFinal, ITextureSource? texture)
    {
        if (texture is null || m_RenderTexture.IsReleased
            || !(m_UsingDatas.TryGetValue(path, out var record) || m_UnusedDatas.TryGetValue(path, out record))
            || record.m_LoadKey != loadKey || record.isImageSet)
        {
            return;
        }

        Blit(texture, record.m_UV);
        if (isFinal)
        {
            record.isImageSet = true;
        }
    }

    public void Dispose()
    {
        m_RenderTexture.Release();
        m_BlitMat = null;
        m_DefMaterial = null;
        m_Materials.Clear();
        m_UsingDatas.Clear();
        m_UnusedDatas.Clear();
        m_ClearedDatas.Clear();
        AtlasChecker.UnRegister(this);
    }

    private IconUsageData Occupy(string iconPath, IconUsageData old)
    {
        var record = IconUsageData.Make(iconPath, old.m_X, old.m_Y, old.m_UV);
        record.Hold();
        m_UsingDatas[iconPath] = record;
        IconUsageData.Recycle(old);
        WipeAndLoad(record);
        return record;
    }

    // The first slot is never tested against the size, so even a tiny atlas holds one icon.
    private void AdvanceCursor()
    {
        m_X += m_IconWidth + m_Padding;
        if (m_X + m_IconWidth + m_Padding > m_Width)
        {
            m_X = m_Padding;
            m_Y += m_IconHeight + m_Padding;
            if (m_Y + m_IconHeight + m_Padding > m_Height)
            {
                m_AtlasFull = true;
            }
        }
    }

    private void WipeAndLoad(IconUsageData record)
    {
        if (m_BlitMat is not null)
        {
            Blit(null, record.m_UV);
        }

        Load(record);
    }

    private void Load(IconUsageData record)
    {
        if (m_CustomLoaderDelegate is not { } loader)
        {
            return;
        }

        string path = record.m_Path;
        int key = record.m_LoadKey;
        loader(path, (texture, isFinal) => BlitTexture(path, key, isFinal, texture));
    }

    private void ClearAtlas() => Blit(null, new Rect(0f, 0f, 1f, 1f));

    // The blit material carries the target rectangle; a null source is the cleared picture.
    private void Blit(ITextureSource? source, Rect uv)
    {
        if (m_BlitMat is null)
        {
            return;
        }

        var rect = new Vector4(uv.XMin, uv.YMin, uv.XMax, uv.YMax);
        m_BlitMat.SetVector(DrawRectProperty, rect);
        TextureDraws.Draw(m_RenderTexture, source is null || ReferenceEquals(source, clearedTexture) ? null : source, rect);
    }

    /// <summary>The occupancy record of one slot.</summary>
    public sealed class IconUsageData
    {
        public string m_Path = "";
        public int m_LoadKey;
        public int m_X, m_Y;
        public Rect m_UV;
        public int m_RefCount = -1;
        public bool isImageSet;

        public static int s_LoadKeyCount => s_loadKeyCount.Value;

        internal static IconUsageData Make(string path, int x, int y, Rect uv)
        {
            var record = s_cacheInstances.Value.TryPop(out var spare) ? spare : new IconUsageData();
            record.isImageSet = false;
            record.m_Path = path;
            record.m_X = x;
            record.m_Y = y;
            record.m_UV = uv;
            record.m_LoadKey = s_loadKeyCount.Value++;
            record.m_RefCount = -1;
            return record;
        }

        internal static void Recycle(IconUsageData record)
        {
            if (s_cacheInstances.Value.Count <= RecordPoolLimit)
            {
                s_cacheInstances.Value.Push(record);
            }
        }

        internal void Hold() => m_RefCount = m_RefCount < 0 ? 1 : m_RefCount + 1;

        // True when nobody holds it any more.
        internal bool Drop()
        {
            if (m_RefCount <= 0)
            {
                m_RefCount = Math.Max(m_RefCount, 0);
                return true;
            }

            return --m_RefCount == 0;
        }
    }
}
