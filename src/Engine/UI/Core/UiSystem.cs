namespace Tovrin.Engine.UI;

/// <summary>
/// The UI's frame work, run by the engine at the rendering step before anything is drawn: colour fades advance,
/// canvas scalers and root canvases follow the screen, layouts are rebuilt, rectangle masks clip, dirty graphics
/// rebuild their meshes, canvases rebatch what changed and the draw list is brought up to date. A frame in which
/// nothing changed does no more than look at a few flags.
/// </summary>
public static class UiSystem
{
    // The one piece of process-wide UI state: a world reset starts from a fresh one.
    private static readonly Owned<UiState> s_state = EngineStatics.OwnNew(static () => new UiState());

    /// <summary>What the backends draw this frame: batches in drawing order, with mask pushes and pops.</summary>
    public static UiDrawList DrawList => s_state.Value.DrawList;

    /// <summary>How many graphics rebuilt their mesh in the last update (for tests and benchmarks).</summary>
    public static int LastGraphicRebuilds => s_state.Value.LastGraphicRebuilds;

    /// <summary>How many batches were refilled in the last update.</summary>
    public static int LastBatchRebuilds => s_state.Value.LastBatchRebuilds;

    internal static UiState State => s_state.Value;

    /// <summary>Runs the UI's work for this frame; the engine calls it at the rendering step.</summary>
    public static void PerformUpdate()
    {
        var state = s_state.Value;
        if (state.InUpdate)
        {
            Log.Error("The UI update was started from inside itself; ignored");
            return;
        }

        state.InUpdate = true;
        state.LastGraphicRebuilds = 0;
        state.LastBatchRebuilds = 0;
        try
        {
            Graphic.AdvanceFades(state, Time.UnscaledDeltaTime);
            for (int i = 0; i < state.Scalers.Count; i++)
            {
                Guard(state.Scalers[i], static s => s.Handle());
            }

            for (int i = 0; i < state.Canvases.Count; i++)
            {
                var canvas = state.Canvases[i];
                if (canvas.IsRootCanvas)
                {
                    Guard(canvas, static c => c.PlaceRoot());
                }
            }

            LayoutRebuilder.PerformRebuilds(state);
            for (int i = 0; i < state.Clippers.Count; i++)
            {
                Guard(state.Clippers[i], static c => c.PerformClipping());
            }

            RebuildGraphics(state);
            for (int i = 0; i < state.Canvases.Count; i++)
            {
                Guard(state.Canvases[i], static c => c.UpdateBatches());
            }

            state.DrawList.Update(state);
        }
        finally
        {
            state.InUpdate = false;
        }
    }

    internal static void RegisterGraphicForRebuild(Graphic graphic)
    {
        if (graphic.m_queuedForRebuild)
        {
            return;
        }

        graphic.m_queuedForRebuild = true;
        s_state.Value.GraphicQueue.Add(graphic);
    }

    internal static void Guard<T>(T target, Action<T> action)
        where T : Component
    {
        try
        {
            action(target);
        }
        catch (Exception e)
        {
            Log.Error($"UI update of {target.GetType().Name} on \"{target.Owner.Name}\" failed", e);
        }
    }

    private static void RebuildGraphics(UiState state)
    {
        var queue = state.GraphicQueue;

        // A rebuild may queue others (a font atlas that grew makes every text of that font stale), so the list is
        // walked by index as it grows; a graphic that keeps queueing itself is stopped after a few rounds.
        for (int i = 0; i < queue.Count; i++)
        {
            var graphic = queue[i];
            graphic.m_queuedForRebuild = false;
            if (!graphic.IsAlive())
            {
                continue;
            }

            if (++graphic.m_rebuildsThisFrame > 3)
            {
                continue;
            }

            state.LastGraphicRebuilds++;
            Guard(graphic, static g => g.Rebuild());
        }

        for (int i = 0; i < queue.Count; i++)
        {
            queue[i].m_rebuildsThisFrame = 0;
            queue[i].m_queuedForRebuild = false;
        }

        queue.Clear();
    }
}

/// <summary>Everything the UI keeps between frames, in one object so that a test can start from a new one.</summary>
internal sealed class UiState
{
    public readonly List<Canvas> Canvases = [];
    public readonly List<CanvasScaler> Scalers = [];
    public readonly List<RectMask2D> Clippers = [];
    public readonly List<Graphic> GraphicQueue = [];
    public readonly List<RectTransform> LayoutQueue = [];
    public readonly List<Graphic> Fading = [];
    public readonly Dictionary<Canvas, List<Graphic>> RaycastGraphics = [];
    public readonly List<BaseRaycaster> Raycasters = [];
    public readonly List<EventSystem> EventSystems = [];
    public readonly VertexHelper VertexHelper = new();
    public readonly List<UIVertex> EffectStream = [];
    public readonly List<UIVertex> EffectResult = [];
    public readonly UiDrawList DrawList = new();
    public readonly FontTracker Fonts = new();

    // What graphics and canvases that went away gave back, for the next ones: a panel opened after another closed
    // builds into the closed one's arrays and text layouts instead of new ones.
    public readonly UiArrayPool<UIVertex> MeshVertices = new(8 << 20);
    public readonly UiArrayPool<UiDrawVertex> BatchVertices = new(4 << 20);
    public readonly UiArrayPool<int> Indices = new(4 << 20);
    public readonly TextGeneratorPool Generators = new(2048);
    public EventSystem? CurrentEventSystem;
    public bool InUpdate;
    public bool LayoutRebuilding;
    public bool CanvasOrderDirty = true;
    public bool DrawListDirty = true;
    public int CanvasSequence;
    public int CanvasVersion;
    public int LastGraphicRebuilds;
    public int LastBatchRebuilds;
    public PixelTexture? WhiteTexture;
    public Font? DefaultFont;

    public PixelTexture White
    {
        get
        {
            if (WhiteTexture is null)
            {
                WhiteTexture = new PixelTexture("white", 1, 1);
                WhiteTexture.Fill(new Color32(255, 255, 255, 255));
            }

            return WhiteTexture;
        }
    }
}
