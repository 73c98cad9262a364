using Tovrin.Common;

/// <summary>The partial install. The desktop install is complete: nothing is missing and nothing downloads.</summary>
public class MiniClientManager : BaseSingle<MiniClientManager>
{
    public bool isMiniClient => false;

    public override void OnInit() => isInited = true;

    /// <summary>Whether a path's bundle (and its dependencies when asked) is here; a complete install has everything.</summary>
    public bool CheckResExistByPath(string path, List<string>? missingList, bool withDependencies)
    {
        _ = path;
        _ = missingList;
        _ = withDependencies;
        return true;
    }

    /// <summary>Moves paths to the front of the background download; a complete install downloads nothing.</summary>
    public void RaiseResPriority(List<string>? paths) => _ = paths;
}

/// <summary>Checks of actor bundles on a partial install; on a complete install every bundle is present.</summary>
public class EntityResCheckManager : BaseSingle<EntityResCheckManager>
{
    public override void OnInit() => isInited = true;

    public bool CheckActorAnimRes(string modelName, string animationName)
    {
        _ = modelName;
        _ = animationName;
        return true;
    }
}
