using System.Globalization;
using Tovrin.Common.Config;
using Tovrin.Common.Resource;
using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>
/// Copies the configuration databases and the script packages out of the package into the data folder, and unzips
/// zipped configuration files: a file "name.ext" travels as "name_ext.zip" beside it, its first entry the whole
/// file; unzipping writes the plain file next to the archive and keeps the archive.
/// </summary>
public static class CfgSaveMgr
{
    /// <summary>The script folder under the downloaded-bundle folder.</summary>
    public static string persistentLuaPath => ResourcePath.persistentBundlePath + "/" + ResourceConst.ResourceLuaPath;

    /// <summary>The 64-bit script folder under the downloaded-bundle folder.</summary>
    public static string persistentLua64Path => ResourcePath.persistentBundlePath + "/" + ResourceConst.ResourceLua64Path;

    /// <summary>Copies the packaged configuration folder and unzips what it holds; false when any copy or unzip failed.</summary>
    public static bool CfgC2Local()
    {
        var copied = CopyFile(ResourceConst.ConfigFolder, ResourcePath.persistentConfPath);
        var unzipped = DecompressFiles(ResourcePath.persistentConfPath);
        return copied && unzipped;
    }

    /// <summary>Copies both packaged script folders; false when any copy failed.</summary>
    public static bool LuaC2Local()
    {
        var ok = CopyFile(ResourceConst.ResourceLuaPath, persistentLuaPath);
        if (Main.s_Enable64)
        {
            ok &= CopyFile(ResourceConst.ResourceLua64Path, persistentLua64Path);
        }

        return ok;
    }

    /// <summary>Copies the files of one packaged folder (under "DataAndroid") flat into a writable folder; false when one failed.</summary>
    public static bool CopyFile(string? folder, string? target)
    {
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(target))
        {
            return true;
        }

        try
        {
            Directory.CreateDirectory(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("CopyFile: cannot make " + target + ": " + e.Message);
            return false;
        }

        var ok = true;
        var count = PluginTool.GetAssetFilesNumber(folder);
        for (var i = 0; i < count; i++)
        {
            var packaged = PluginTool.GetAssetFileName(i);
            var name = packaged[(packaged.LastIndexOf('/') + 1)..];
            ok &= PluginTool.CopyAFile(packaged, target + "/" + name);
        }

        return ok;
    }

    /// <summary>Unzips every "name_ext.zip" directly in a folder to "name.ext"; false when one failed (the others still go).</summary>
    public static bool DecompressFiles(string? folder)
    {
        Log.Info("DecompressFiles  " + folder);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return true;
        }

        var ok = true;
        foreach (var zip in Directory.EnumerateFiles(folder, "*.zip").Order(StringComparer.Ordinal))
        {
            var stem = Path.GetFileNameWithoutExtension(zip);
            var split = stem.LastIndexOf('_');
            if (split <= 0 || split == stem.Length - 1)
            {
                // No target name can be made; it is no configuration file of ours.
                Log.Warning("DecompressFiles: " + Path.GetFileName(zip) + " names no file; left as it is");
                continue;
            }

            var target = string.Format(CultureInfo.InvariantCulture, "{0}/{1}.{2}", folder, stem[..split], stem[(split + 1)..]);
            if (!CompressUtility.DecompressFile(zip, target))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "DecompressFile fail:{0}", target));
                ok = false;
            }
        }

        return ok;
    }

    /// <summary>Unzips every zipped configuration file of the data folder's configuration folder.</summary>
    public static bool CfgDecompress2Local() => DecompressFiles(ResourcePath.persistentConfPath);

    /// <summary>
    /// The path of a config file in the persistent configuration folder; when the file is missing its zip copy
    /// ("sheet_config_dat.zip" for "sheet_config.dat") is unpacked there first. A run that never installed (one
    /// started without the start-up update) reads a plain copy in the packaged folder instead, when there is one.
    /// Otherwise the persistent path is returned whether or not a file is there.
    /// </summary>
    public static string GetCfgPath(string fileName)
    {
        var path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", ResourcePath.persistentConfPath, fileName);
        if (File.Exists(path) || DecompressConf(path, logFailure: false))
        {
            return path;
        }

        var packaged = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", ResourcePath.streamingBundlePath, ResourceConst.ConfigFolder, fileName);
        if (File.Exists(packaged))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} is not installed: reading the packaged copy", fileName));
            return packaged;
        }

        Log.Error(string.Format(CultureInfo.InvariantCulture, "DecompressFile fail:{0}", path));
        return path;
    }

    /// <summary>Unzips one configuration file from its zipped copy beside it.</summary>
    public static void DecompressConf(string? filePath) => DecompressConf(filePath, logFailure: true);

    private static bool DecompressConf(string? filePath, bool logFailure)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return false;
        }

        var folder = Path.GetDirectoryName(filePath) ?? string.Empty;
        var zip = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", folder, PackageLayout.ZippedConfigName(filePath));
        if (CompressUtility.DecompressFile(zip, filePath))
        {
            return true;
        }

        if (logFailure)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "DecompressFile fail:{0}", filePath));
        }

        return false;
    }
}
