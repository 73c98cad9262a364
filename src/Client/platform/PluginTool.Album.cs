using Tovrin.Common.Resource;
using Tovrin.Engine;

public static partial class PluginTool
{
    /// <summary>
    /// Copies a picture into the album, the "Pictures" folder under the data folder on the desktop, as
    /// <paramref name="fileName"/> (a bare file name; anything with a folder in it is refused). False, with the
    /// cause logged, when the picture is missing or cannot be copied.
    /// </summary>
    public static bool SavePhoto2Album(string path, string fileName)
    {
        if (fileName.Length == 0 || Path.GetFileName(fileName) != fileName)
        {
            Log.Error("SavePhoto2Album: not a file name");
            return false;
        }

        try
        {
            var album = Path.Combine(ResourcePath.persistentDataPath, ShareManager.AlbumFolder);
            Directory.CreateDirectory(album);
            File.Copy(path, Path.Combine(album, fileName), overwrite: true);
            return true;
        }
        catch (Exception e) when (AtomicFile.IsIoFailure(e))
        {
            Log.Error("SavePhoto2Album: " + e.Message);
            return false;
        }
    }
}
