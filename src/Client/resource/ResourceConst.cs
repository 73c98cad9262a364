using System.Globalization;
using Tovrin.Common;

/// <summary>Constants of the content layout and the UI panel folder of the current language.</summary>
public static class ResourceConst
{
    public const string ResourcePanel = "prefab/ui/panel/";
    public const string PkgBundleFolder = "DataAndroid";
    public const string ConfigFolder = "config_dat";

    /// <summary>Load type: 0 reads development resources, 1 reads bundles (the only type in use).</summary>
    public static int s_LoadType = 1;

    /// <summary>The script folder under the bundle roots: "jit_64" for a 64-bit process, else "jit".</summary>
    public static string resourceLuaPath => Main.s_android64 ? "jit_64" : "jit";

    private static string s_langResourcePanel = "";

    /// <summary>
    /// The panel folder for the current language: "prefab/ui/panel/" for "cn", "prefab/ui/panel_vi/" for "vi".
    /// Computed once; writing "" makes the next read compute it again.
    /// </summary>
    public static string langResourcePanel
    {
        get
        {
            if (!string.IsNullOrEmpty(s_langResourcePanel))
            {
                return s_langResourcePanel;
            }

            s_langResourcePanel = ResourcePanel;
            var lang = LangManager.curLang;
            if (!string.IsNullOrEmpty(lang) && lang != LangManager.DefaultLang)
            {
                s_langResourcePanel = string.Format(CultureInfo.InvariantCulture, "{0}_{1}/",
                    s_langResourcePanel.EndsWith('/') ? s_langResourcePanel[..^1] : s_langResourcePanel, lang);
            }

            return s_langResourcePanel;
        }

        set => s_langResourcePanel = value ?? "";
    }
}
