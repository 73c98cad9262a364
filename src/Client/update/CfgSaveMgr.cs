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
    /// ("sheet_config_dat.zip" for "sheet_config.dat") is unpacked there first. Until the first-run installation
    /// has put a copy there, the one packaged with the client is read instead. Otherwise the persistent path is
    /// returned whether or not a file is there.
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
                var packaged = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}",
                    ResourcePath.streamingBundlePath, ResourceConst.ConfigFolder, fileName);
                if (File.Exists(packaged))
                {
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} is not installed yet: reading the packaged copy", fileName));
                    return packaged;
                }

                Log.Error(string.Format(CultureInfo.InvariantCulture, "DecompressFile fail:{0}", path));
            }
        }

        return path;
    }
}
