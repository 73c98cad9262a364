using Tovrin.Engine;

namespace Tovrin.Common.Config;

/// <summary>What start-up and quit do with the config databases.</summary>
public static class ConfigStartup
{
    public const string PreloadSheetConfigName = "preload_sheet_cfg";

    /// <summary>
    /// Opens the named-config database, then the sheet database, each in its own guarded step: a broken file
    /// of one does not keep the other closed. Returns whether both opened.
    /// </summary>
    public static bool OpenDatabases()
    {
        var xml = Guard(() => XmlCfgManager.GetInstance().OnInit());
        var sheet = Guard(() => SheetCfgManager.GetInstance().OnInit());
        return xml && sheet;
    }

    /// <summary>Decodes every named config once, filling the cache (a device grade may ask for it).</summary>
    public static void PreloadXmlConfigs()
    {
        var configs = XmlCfgManager.GetInstance();
        foreach (var name in configs.GetAllXmlList())
        {
            configs.GetXmlConfigByName<object>(name);
        }
    }

    /// <summary>Decodes the sheet records that "preload_sheet_cfg" lists, filling the cache.</summary>
    public static void PreloadSheetRecords()
    {
        var list = XmlCfgManager.GetInstance().GetXmlConfigByName<CfgPreloadSheetConfig>(PreloadSheetConfigName);
        if (list == null)
        {
            return;
        }

        var sheets = SheetCfgManager.GetInstance();
        foreach (var entry in list.sheet_info)
        {
            if (entry.sheet_id != 0 && ConfigTypeRegistry.FindType(entry.sheet_type) is { } type)
            {
                sheets.GetSheetConfigByID(entry.sheet_id, entry.sheet_name, type);
            }
        }
    }

    /// <summary>At quit: the named configs first, then the sheets.</summary>
    public static void CloseDatabases()
    {
        Guard(() => XmlCfgManager.GetInstance().Clear());
        Guard(() => SheetCfgManager.GetInstance().Clear());
    }

    private static bool Guard(Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return false;
        }
    }
}
