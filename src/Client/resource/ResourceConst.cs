using System.Globalization;
using Tovrin.Common;
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>How assets are found: by path among the built-in resources, or in packages (the only mode used).</summary>
public enum ELoadType
{
    ELoad_Resources = 0,
    ELoad_AssetBundle = 1,
}

/// <summary>The kind of a bundle key, which chooses the folder of its bundle path.</summary>
public enum EBundleType
{
    EBundle_Invalid = -1,
    EBundle_UIPrefab = 0,
    EBundle_UIIcon = 1,
    EBundle_UIAtlas = 2,
    EBundle_UIScenePanel = 3,
    EBundle_Fx = 4,
    EBundle_Audio = 5,
    EBundle_CharacterBone = 6,
    EBundle_CharacterMesh = 7,
    EBundle_CharacterAnim = 8,
    EBundle_CharacterPrefab = 9,
    EBundle_ItemPrefab = 10,
    EBundle_Scene = 11,
    EBundle_PostProcess = 12,
    EBundle_AllShader = 13,
    EBundle_Cinema = 14,
    EBundle_Video = 15,
    EBundle_Mat = 16,
    EBundle_Font = 17,
    EBundle_Count = 18,
}

/// <summary>Constants of the content layout and the UI panel folder of the current language.</summary>
public static partial class ResourceConst
{
    public const string ResourcePanel = "prefab/ui/panel/";
    public const string ResourceTexture = "prefab/ui/texture/";
    public const string ResourceAtlas = "prefab/ui/atlas/";
    public const string ResourceScenePanel = "prefab/ui/scenepanel/";
    public const string ResourceFx = "prefab/fx/";
    public const string ResourceAudio = "prefab/audio/";
    public const string ResourceCharacterBone = "prefab/character/bone/";
    public const string ResourceCharacterMesh = "prefab/character/mesh/";
    public const string ResourceCharacterAnim = "prefab/character/animation/";
    public const string ResourceSimpleCharacter = "prefab/character/prefab/";
    public const string ResourceItemPrefab = "prefab/item/mesh/";
    public const string ResourceScenePath = "scenes/";
    public const string ResourcePost = "prefab/post/";
    public const string ResourceShader = "shader/";
    public const string ResourceCinemaPath = "prefab/cinema/";

    /// <summary>Video files are "{0}/{1}.mp4" of this folder and the name; as a bundle prefix it has no slash.</summary>
    public const string ResourceVideo = "video";
    public const string ResourceMat = "prefab/mat/";
    public const string ResourceFontPath = "assets/arts/font/";

    public const string PkgBundleFolder = PackageLayout.BundleFolder;
    public const string BundleExtensions = PackageLayout.BundleExtension;
    public const string FileListName = "filelist";
    public const string MiniFileListName = "filelist1";
    public const string ConfigFolder = PackageLayout.ConfigFolder;
    public const string AllShaderName = "allshader";
    public const string AllCameraPostName = "allpostprocessing";
    public const string ResourceLuaPath = "jit";
    public const string ResourceLua64Path = "jit_64";
    public const string ResourceLuaBundleFiles = "ab_files.txt";
    public const string ResUIIconTex = "icon";
    public const string ResourceChatFolder = "chatlog";
    public const string ResourceAnimation = "Anim/";
    public const string SceneInfo_Root = "NodeLevelInfo";

    /// <summary>Always packages on this client; set when the class is first used.</summary>
    [OwnedBy<ResourceStatics>(ELoadType.ELoad_AssetBundle)] public static partial ELoadType s_LoadType { get; set; }

    /// <summary>The script folder under the bundle roots: "jit_64" for a 64-bit process, else "jit".</summary>
    public static string resourceLuaPath => Main.s_android64 ? ResourceLua64Path : ResourceLuaPath;

    private static readonly Owned<string> s_langResourcePanel = ResourceStatics.Own("");

    /// <summary>
    /// The panel folder for the current language: "prefab/ui/panel/" for "cn", "prefab/ui/panel_vi/" for "vi".
    /// Computed once; writing "" makes the next read compute it again.
    /// </summary>
    public static string langResourcePanel
    {
        get
        {
            if (!string.IsNullOrEmpty(s_langResourcePanel.Value))
            {
                return s_langResourcePanel.Value;
            }

            s_langResourcePanel.Value = ResourcePanel;
            var lang = LangManager.curLang;
            if (!string.IsNullOrEmpty(lang) && lang != LangManager.DefaultLang)
            {
                s_langResourcePanel.Value = string.Format(CultureInfo.InvariantCulture, "{0}_{1}/",
                    s_langResourcePanel.Value.EndsWith('/') ? s_langResourcePanel.Value[..^1] : s_langResourcePanel.Value, lang);
            }

            return s_langResourcePanel.Value;
        }

        set => s_langResourcePanel.Value = value ?? "";
    }

    /// <summary>The file of a downloaded motion-capture clip.</summary>
    public static string GetDongbuAnimPath(string animName) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/dongbu/{1}.anim", Tovrin.Common.Resource.ResourcePath.persistentBundlePath, animName);

    /// <summary>The bundle folder prefix of a kind; null for kinds that take none.</summary>
    public static string? BundlePrefix(EBundleType bundleType) => bundleType switch
    {
        EBundleType.EBundle_UIPrefab => langResourcePanel,
        EBundleType.EBundle_UIIcon => ResourceTexture,
        EBundleType.EBundle_UIAtlas => ResourceAtlas,
        EBundleType.EBundle_UIScenePanel => ResourceScenePanel,
        EBundleType.EBundle_Fx => ResourceFx,
        EBundleType.EBundle_Audio => ResourceAudio,
        EBundleType.EBundle_CharacterBone => ResourceCharacterBone,
        EBundleType.EBundle_CharacterMesh => ResourceCharacterMesh,
        EBundleType.EBundle_CharacterAnim => ResourceCharacterAnim,
        EBundleType.EBundle_CharacterPrefab => ResourceSimpleCharacter,
        EBundleType.EBundle_ItemPrefab => ResourceItemPrefab,
        EBundleType.EBundle_Scene => ResourceScenePath,
        EBundleType.EBundle_PostProcess => ResourcePost,
        EBundleType.EBundle_AllShader => ResourceShader,
        EBundleType.EBundle_Cinema => ResourceCinemaPath,
        EBundleType.EBundle_Video => ResourceVideo,
        EBundleType.EBundle_Mat => ResourceMat,
        EBundleType.EBundle_Font => ResourceFontPath,
        _ => null,
    };
}
