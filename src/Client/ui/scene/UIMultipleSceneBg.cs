/*
 * Holds character models in numbered slots of a UI backdrop and tracks, per slot, the wait for
 * that model's missing resources. Both backdrop classes first find their anchors and camera, then
 * take models by slot index, and release them through the same static helpers. Those helpers work
 * on two parallel arrays, models and wait ids, so the same index must mean the same slot in both.
 * The wait carries its slot index as an argument, which is how a completion finds the slot it
 * belongs to.
 */
using System.Diagnostics.CodeAnalysis;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// A backdrop of several numbered model slots side by side: every object of the template whose name contains
/// "instance" (tree order, the root and inactive objects included) is the anchor of the next slot. Each slot
/// keeps its model and its own wait for missing resources.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's field names.")]
public class UIMultipleSceneBg : UISceneBase
{
    /// <summary>
    /// Null until OnStart finds at least one anchor; while it is null, attaching and placing models
    /// do nothing.
    /// </summary>
    [NotCloned]
    public List<Transform>? instance;
    [NotCloned]
    public Camera? mainCamera;
    [NotCloned]
    private ActorInstance?[] entityObj = [];
    /// <summary>
    /// Parallel to entityObj. A completed wait sets its element to -1, and a negative id is skipped
    /// on release.
    /// </summary>
    [NotCloned]
    private long[] m_uMiniResRegisterIDs = [];
    /// <summary>
    /// Slot of the last model that found a live anchor, -1 before that. SetInstancePos moves this
    /// slot alone, so attach a model before placing it.
    /// </summary>
    [NotCloned]
    private int m_CurIndex = -1;

    public int curIndex => m_CurIndex;

    public int slotCount => entityObj.Length;

    public ActorInstance? GetEntityByIndex(int index) => index >= 0 && index < entityObj.Length ? entityObj[index] : null;

    public override void OnStart()
    {
        var anchors = new List<Transform>();
        // Slot numbers come from tree order, not from the digits in the names: if "instance2"
        // precedes "instance1" in the tree, it becomes slot 0.
        Collect(Transform, anchors);
        if (anchors.Count > 0)
        {
            instance = anchors;
            entityObj = new ActorInstance?[anchors.Count];
            m_uMiniResRegisterIDs = new long[anchors.Count];
        }

        mainCamera = ScaledCamera(Transform);
    }

    public Transform? GetInstanceByIndex(int index) =>
        instance != null && index >= 0 && index < instance.Count && instance[index].IsAlive() ? instance[index] : null;

    public override void AttachParentNodeByIndex(ActorInstance? acInstance, int index, List<string>? miniResList)
    {
        if (acInstance == null || instance == null)
        {
            return;
        }

        if (GetInstanceByIndex(index) is { } anchor)
        {
            entityObj[index] = acInstance;
            acInstance.Transform.SetParent(anchor, false);
            m_CurIndex = index;
        }

        // Runs even when no anchor took the model; SlotWait checks the range itself.
        SlotWait(m_uMiniResRegisterIDs, index, miniResList, OnMiniResUpdateComplete);
    }

    public override void SetInstancePos(CfgUISceneCameraInfo? cameraParams)
    {
        if (cameraParams?.multiple is not { } multiple || instance == null || !mainCamera.IsAlive())
        {
            return;
        }

        // The config may list entries for several slots, and the others are skipped. If two
        // entries carry the current index, the later one wins.
        foreach (var entry in multiple)
        {
            if (entry == null || entry.index != m_CurIndex)
            {
                continue;
            }

            if (GetInstanceByIndex(entry.index) is not { } anchor)
            {
                return;
            }

            // Position is relative to the anchor's parent, while rotation is set in world space.
            anchor.LocalPosition = Vector(entry.instancepos);
            anchor.Rotation = Euler(entry.instancerot);
        }
    }

    public override void DestroyEntityObj()
    {
        for (var i = 0; i < entityObj.Length; i++)
        {
            DestroyEntityObjByIndex(i);
        }
    }

    /// <summary>
    /// Leaves the anchor and m_CurIndex as they are, so the slot can take another model.
    /// </summary>
    public override void DestroyEntityObjByIndex(int index) => ReleaseSlot(entityObj, m_uMiniResRegisterIDs, index);

    public void PlayInstanceAnimByIndex(int index, string? anim) => GetEntityByIndex(index)?.PlayAnimation(anim ?? "", 0f, 1f, false, 0f);

    public void ShowInstanceAnimByIndex(int index, int animFsmID) => GetEntityByIndex(index)?.InitSimpleAniFsm(animFsmID);

    public void ClearInstanceSimpleAniFsmByIndex(int index) => GetEntityByIndex(index)?.ClearSimpleAniFsm();

    public void ShowInstanceDongbuAnimByIndex(int index, int animFsmID, string? animName) =>
        GetEntityByIndex(index)?.InitDongbuSimpleAniFsm(animFsmID, animName ?? "");

    /// <summary>The camera "Camera", its field of view and orthographic size scaled once by the UI height scale.</summary>
    internal static Camera? ScaledCamera(Transform root)
    {
        // The scaling multiplies the camera's present values, so a second call on the same camera
        // would compound it: at scale 1.2, a field of view of 50 becomes 60, then 72.
        var camera = root.Find("Camera")?.Owner.GetComponent<Camera>();
        if (camera.IsAlive())
        {
            camera.FieldOfView *= AutoUIScale.s_HeightScale;
            camera.OrthographicSize *= AutoUIScale.s_HeightScale;
        }

        return camera;
    }

    // A slot's wait for its model's missing resources; the slot number rides along to the completion.
    internal static void SlotWait(long[] waits, int index, List<string>? miniResList, ResUpdateComplete callback)
    {
        // Resource waits exist only on the mini client; elsewhere the id array stays untouched.
        if (!MiniClientManager.GetInstance().isMiniClient || index < 0 || index >= waits.Length)
        {
            return;
        }

        var id = waits[index];
        WaitForMissing(ref id, miniResList, callback, [index]);
        waits[index] = id;
    }

    internal static void ReleaseSlot(ActorInstance?[] models, long[] waits, int index)
    {
        if (index < 0 || index >= models.Length)
        {
            return;
        }

        if (models[index] is { } model)
        {
            ActorManager.GetInstance().RemoveActorInstance(model);
            // Emptying the slot keeps a repeated release from removing the same model twice, and
            // lets a late completion find nothing to change.
            models[index] = null;
        }

        if (waits[index] >= 0)
        {
            DropWait(ref waits[index]);
        }
    }

    internal static void OnSlotResComplete(ActorInstance?[] models, long[] waits, bool isSuccess, object?[]? args)
    {
        // Null or empty arguments, or a first one that is not an int, give -1 and are ignored.
        var index = args is [int slot, ..] ? slot : -1;
        if (index < 0 || index >= waits.Length)
        {
            return;
        }

        // Cleared on failure too, since the wait is over either way; the model is touched only on
        // success and if it is still in the slot.
        waits[index] = -1;
        if (isSuccess && models[index] is { } model)
        {
            model.ChangeShowState(false);
        }
    }

    private static void Collect(Transform node, List<Transform> anchors)
    {
        // The match is case-sensitive, and the search continues below a match, so an anchor nested
        // in another gets its own, later slot.
        if (node.Owner.Name.Contains("instance", StringComparison.Ordinal))
        {
            anchors.Add(node);
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            Collect(node.GetChild(i), anchors);
        }
    }

    private void OnMiniResUpdateComplete(bool isSuccess, object?[]? args) => OnSlotResComplete(entityObj, m_uMiniResRegisterIDs, isSuccess, args);
}

/// <summary>
/// The couple backdrop: the local player in slot 0 (anchor "instance1") and a partner or an NPC in slot 1
/// ("instance2"). Its anchors keep the template's placement.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's field names.")]
public class UIMarrySceneBg : Component
{
    /// <summary>
    /// Sizes the arrays and bounds the loops and index checks; Awake looks up one numbered anchor
    /// for each slot.
    /// </summary>
    public const int MAXNUM = 2;

    [NotCloned]
    public Transform?[] instance = new Transform?[MAXNUM];
    [NotCloned]
    public Camera? mainCamera;
    [NotCloned]
    private readonly ActorInstance?[] entityObj = new ActorInstance?[MAXNUM];
    [NotCloned]
    private readonly long[] m_uMiniResRegisterIDs = new long[MAXNUM];

    public ActorInstance? GetEntityByIndex(int index) => index is >= 0 and < MAXNUM ? entityObj[index] : null;

    public void AttachParentNode(ActorInstance? acInstance, int index, List<string>? miniResList)
    {
        if (acInstance == null)
        {
            return;
        }

        // A template without this anchor leaves the slot empty, and the model is not parented
        // here.
        if (index is >= 0 and < MAXNUM && instance[index] is { } anchor && anchor.IsAlive())
        {
            entityObj[index] = acInstance;
            acInstance.Transform.SetParent(anchor, false);
        }

        UIMultipleSceneBg.SlotWait(m_uMiniResRegisterIDs, index, miniResList, OnMiniResUpdateComplete);
    }

    public void DestroyEntityObj()
    {
        for (var i = 0; i < MAXNUM; i++)
        {
            DestroyEntityObjByIndex(i);
        }
    }

    public void DestroyEntityObjByIndex(int index) => UIMultipleSceneBg.ReleaseSlot(entityObj, m_uMiniResRegisterIDs, index);

    protected override void Awake()
    {
        for (var i = 0; i < MAXNUM; i++)
        {
            // Names count from 1 and slots from 0, so slot 0 takes "instance1". The invariant
            // culture keeps the number's text independent of the player's locale.
            instance[i] = Transform.Find("instance" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        mainCamera = UIMultipleSceneBg.ScaledCamera(Transform);
    }

    private void OnMiniResUpdateComplete(bool isSuccess, object?[]? args) => UIMultipleSceneBg.OnSlotResComplete(entityObj, m_uMiniResRegisterIDs, isSuccess, args);
}
