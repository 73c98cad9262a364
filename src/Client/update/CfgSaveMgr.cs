using System.Globalization;
using Tovrin.Common.Config;
using Tovrin.Common.Resource;
using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>Where the unpacked configuration databases live.</summary>
public static class CfgSaveMgr
{
    /// <summary>
    /// The path of a config file in the persistent configuration folder; when the file is missing its zip copy
    /// ("sheet_config_dat.zip" for "sheet_config.dat") is unpacked there first. The path is returned either way.
    /// </summary>
    public static string GetCfgPath(string fileName)
    {
        var folder = ResourcePath.persistentConfPath;
        var path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", folder, fileName);
        if (!File.Exists(path))
        {
            var zip = string.Format(CultureInfo.InvariantCulture, "{0}/{1}_{2}.zip",
                folder, Path.GetFileNameWithoutExtension(fileName), Path.GetExtension(fileName).TrimStart('.'));
            if (!CompressUtility.DecompressFile(zip, path))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "DecompressFile fail:{0}", path));
            }
        }

        return path;
    }
}
