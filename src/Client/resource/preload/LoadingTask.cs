/*
 * Groups the resources one request waits for and carries them through waiting, loading, unpacking
 * where needed, and done. AddResource fills the list, and AddRefCount must follow the last
 * addition, because Dispose gives back one reference per listed resource. Begin then hands the
 * list to the loaders and locks it, DoUpdate counts arrivals until all are in and starts the
 * unpacking, and CompletedNotify runs the callbacks after isDone turns true. Dispose returns the
 * references and puts the task back in its starting state.
 */
using System.Collections;
using Tovrin.Engine;

namespace Tovrin.Common.Resource;

public delegate void ResourceLoadedCallback(AssetResource resource);

public delegate void LoadingTaskCompletedCallback(LoadingTask task);

public enum ELoadingStateType
{
    ELoadingState_Waiting = 0,
    ELoadingState_Loading = 1,
    ELoadingState_Unpacking = 2,
    ELoadingState_Done = 3,
}

/// <summary>
/// What a caller holds while it waits for assets: resources loaded together (a main bundle and its
/// dependencies), one reference on each from creation until <see cref="Dispose"/>, and the callbacks the
/// task manager runs when all are in. Disposing before completion cancels every callback.
/// </summary>
public partial class LoadingTask
{
    /// <summary>Cutscene tasks unpack asynchronously (common setting <c>cutscene_async</c>).</summary>
    [OwnedBy<ResourceStatics>(true)] public static partial bool s_CutsceneAsync { get; set; }

    /// <summary>
    /// Set by Begin and cleared by Dispose. While it is set AddResource refuses, so the list given
    /// to the loaders stays the list being counted.
    /// </summary>
    private bool m_IsDataLocked;
    /// <summary>
    /// Only 0 or 1: whether this task now holds its single reference on each listed resource.
    /// </summary>
    private int m_RefCount;
    private int m_CurLoadedCount;
    private ELoadingStateType m_LoadingStateType;
    private object[]? m_Params;
    private AssetResource? m_MainResource;
    private readonly List<AssetResource> m_ResourceList = [];
    private LoadingTaskCompletedCallback? m_TaskCompletedCallback;
    private ResourceLoadedCallback? m_MainResLoadedCallback;

    public EAssetType assetType { get; set; }

    public int priority { get; set; }

    public ELoadingStateType loadingState => m_LoadingStateType;

    /// <summary>
    /// An empty list counts as done, so a task that was disposed while active leaves the manager's
    /// list at its next step, with no callbacks left to run.
    /// </summary>
    public bool isDone => m_LoadingStateType == ELoadingStateType.ELoadingState_Done || m_ResourceList.Count == 0;

    /// <summary>
    /// Share of arrivals at the last DoUpdate: 3 of 4 gives 0.75. The cast prevents integer
    /// division, and the empty case avoids dividing by zero.
    /// </summary>
    public float progress => m_ResourceList.Count == 0 ? 0f : (float)m_CurLoadedCount / m_ResourceList.Count;

    public IReadOnlyList<AssetResource> resourceList => m_ResourceList;

    public int resourceCount => m_ResourceList.Count;

    public object[]? Params
    {
        get => m_Params;
        set => m_Params = value;
    }

    public AssetResource? GetMainResource() => m_MainResource;

    /// <summary>
    /// False means a null resource or a locked task. A key already listed still answers true but is
    /// not added again, so it is counted and referenced once.
    /// </summary>
    public bool AddResource(AssetResource? resource, bool isMainResource)
    {
        if (resource == null || m_IsDataLocked)
        {
            return false;
        }

        if (isMainResource)
        {
            m_MainResource = resource;
        }

        if (!IsContainsResource(resource.ResourceKey))
        {
            m_ResourceList.Add(resource);
        }

        return true;
    }

    public bool IsContainsResource(string resKey)
    {
        if (string.IsNullOrEmpty(resKey))
        {
            return false;
        }

        foreach (var resource in m_ResourceList)
        {
            if (resource.ResourceKey == resKey)
            {
                return true;
            }
        }

        return false;
    }

    public void AddMainResLoadedCallback(ResourceLoadedCallback? callback)
    {
        if (callback != null)
        {
            m_MainResLoadedCallback += callback;
        }
    }

    public void AddTaskCompletedCallback(LoadingTaskCompletedCallback? callback)
    {
        if (callback != null)
        {
            m_TaskCompletedCallback += callback;
        }
    }

    public void AddRefCount()
    {
        // A second call must not add another reference, because Dispose takes back just one.
        if (m_RefCount == 1)
        {
            return;
        }

        m_RefCount = 1;
        foreach (var resource in m_ResourceList)
        {
            resource.refCount++;
        }
    }

    /// <summary>Releases the task's references (unloading resources nobody holds when asked) and empties it.</summary>
    public void Dispose(bool unloadUnuse = false, bool unloadAllLoadedObjects = false)
    {
        if (m_RefCount == 1)
        {
            m_RefCount = 0;
            foreach (var resource in m_ResourceList)
            {
                // Dropped before the test, so that this task's own hold does not keep the resource
                // loaded.
                resource.refCount--;
                if (unloadUnuse && resource.refCount <= 0)
                {
                    resource.UnLoad(unloadAllLoadedObjects);
                }
            }
        }

        m_IsDataLocked = false;
        m_Params = null;
        m_MainResource = null;
        m_TaskCompletedCallback = null;
        m_MainResLoadedCallback = null;
        m_CurLoadedCount = 0;
        m_LoadingStateType = ELoadingStateType.ELoadingState_Waiting;
        m_ResourceList.Clear();
    }

    /// <summary>Hands every resource to the loaders and locks the task (task manager only).</summary>
    internal void Begin(SimpleLoaderManager loaders)
    {
        foreach (var resource in m_ResourceList)
        {
            // The priority is copied into each request here, so changing the task's priority later
            // does not alter requests already made.
            loaders.AddTask(new ResLoadingInfo(resource, priority));
        }

        m_IsDataLocked = true;
        m_CurLoadedCount = 0;
        m_LoadingStateType = ELoadingStateType.ELoadingState_Loading;
    }

    public void DoUpdate()
    {
        switch (m_LoadingStateType)
        {
            case ELoadingStateType.ELoadingState_Loading:
                int loaded = 0;
                foreach (var resource in m_ResourceList)
                {
                    // Every state ordered after EResState_Cache counts as arrived, so the order of
                    // the enum's members matters. The count starts from zero at each step.
                    if (resource.resStateType > EResStateType.EResState_Cache)
                    {
                        loaded++;
                    }
                }

                m_CurLoadedCount = loaded;
                if (loaded < m_ResourceList.Count)
                {
                    return;
                }

                if (assetType is EAssetType.EAsset_Shader or EAssetType.EAsset_Scene)
                {
                    m_LoadingStateType = ELoadingStateType.ELoadingState_Done;
                }
                else if (assetType == EAssetType.EAsset_Cinema && s_CutsceneAsync)
                {
                    // Set before the routine starts, because the routine moves the task to done
                    // only if it finds it unpacking, however soon it ends.
                    m_LoadingStateType = ELoadingStateType.ELoadingState_Unpacking;
                    ResourceProcessor.instance.StartRoutine(UnpackResourcesAsync());
                }
                else
                {
                    UnpackResources();
                    m_LoadingStateType = ELoadingStateType.ELoadingState_Done;
                }

                break;
            case ELoadingStateType.ELoadingState_Unpacking:
                // While the routine works, this case leaves the task alone. If the async setting
                // is switched off meanwhile, what is still packed is unpacked here in one go.
                if (!(s_CutsceneAsync && assetType == EAssetType.EAsset_Cinema))
                {
                    UnpackResources();
                    m_LoadingStateType = ELoadingStateType.ELoadingState_Done;
                }

                break;
        }
    }

    internal void MarkDone() => m_LoadingStateType = ELoadingStateType.ELoadingState_Done;

    public void UnpackResources()
    {
        foreach (var resource in m_ResourceList)
        {
            if (NeedsUnpack(resource))
            {
                resource.TryUnpack();
            }
        }
    }

    /// <summary>
    /// Unpacks a cutscene over frames: every resource but the main one synchronously, a frame's pause after
    /// every fifth, then the main one by an asynchronous request.
    /// </summary>
    public IEnumerator UnpackResourcesAsync()
    {
        int visited = 0;
        // Walk a copy: a dispose while the routine waits empties the list.
        foreach (var resource in m_ResourceList.ToArray())
        {
            if (ReferenceEquals(resource, m_MainResource) || !NeedsUnpack(resource))
            {
                continue;
            }

            resource.TryUnpack();
            // Only resources handed to TryUnpack are counted, not the skipped ones: with 12 of
            // them the routine pauses after the 5th and the 10th.
            if (++visited % 5 == 0)
            {
                yield return null;
            }
        }

        // Read after the loop, so a dispose during one of its pauses leaves null here and the main
        // resource is not unpacked.
        var main = m_MainResource;
        if (main != null)
        {
            yield return ResourceProcessor.instance.StartRoutine(main.TryUnpackAsync());
        }

        // A dispose during the waits has set the state back to waiting, and that must not be
        // overwritten with done.
        if (m_LoadingStateType == ELoadingStateType.ELoadingState_Unpacking)
        {
            m_LoadingStateType = ELoadingStateType.ELoadingState_Done;
        }
    }

    /// <summary>Task callbacks with the task, then main-resource callbacks with the main resource.</summary>
    public void CompletedNotify()
    {
        m_TaskCompletedCallback?.Invoke(this);
        // Tested after the task callbacks, since one of them may dispose the task. The main
        // resource is then null and the second group does not run.
        if (m_MainResource != null)
        {
            m_MainResLoadedCallback?.Invoke(m_MainResource);
        }
    }

    /// <summary>
    /// Leaves out scenes, resources past EResState_Related and those already unpacked, so a
    /// repeated pass only touches what is still packed.
    /// </summary>
    private static bool NeedsUnpack(AssetResource resource) =>
        resource.assetType != EAssetType.EAsset_Scene && resource.resStateType <= EResStateType.EResState_Related && !resource.isUnpacked;
}

/// <summary>One request to read one bundle, with the priority of the task that asks.</summary>
public class ResLoadingInfo
{
    public ResLoadingInfo(AssetResource? resource, int priority)
    {
        m_Resource = resource;
        m_Priority = priority;
    }

    public AssetResource? m_Resource { get; }

    public int m_Priority { get; }
}
