using System.Globalization;
using System.Text;
using Tovrin.Engine;

/// <summary>
/// Plain text files and the per-role private-chat logs: one UTF-8 file per chat partner under
/// data/chatlog/ChatInfo/&lt;own role id&gt;/, at most <c>private_chat_num</c> lines.
/// </summary>
public static class FileRWHelp
{
    private static readonly Encoding s_utf8 = new UTF8Encoding(false);

    /// <summary>The local player's chat-log folder; empty without a local player.</summary>
    public static string GetDirectory()
    {
        if (EntityManager.GetInstance().userEntity is not { } user)
        {
            return string.Empty;
        }

        var root = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/", AppPaths.PersistentFolder.Replace('\\', '/').TrimEnd('/'), "chatlog");
        return string.Format(CultureInfo.InvariantCulture, "{0}ChatInfo/{1}", root, user.roleID);
    }

    /// <summary>Appends to the file, creating it when missing.</summary>
    public static void WriteFile(string path, string str) => File.AppendAllText(path, str, s_utf8);

    /// <summary>The file's lines (creating an empty file when none exists); absent when it cannot be read.</summary>
    public static List<string>? ReadFile(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                File.WriteAllBytes(path, []);
            }

            return [.. File.ReadAllLines(path, s_utf8)];
        }
        catch (Exception e)
        {
            Log.Error("Not File  +++  " + e.Message);
            return null;
        }
    }

    public static string ReadFileStr(string path)
    {
        try
        {
            return File.ReadAllText(path, s_utf8);
        }
        catch (Exception e)
        {
            Log.Error("ReadFileStr Not File  +++  " + e.Message);
            return string.Empty;
        }
    }

    /// <summary>
    /// Adds chat lines to a partner's log, keeping the last <c>private_chat_num</c> lines. The new log replaces the
    /// old one in a single safe write, so a crash leaves either the old or the new log, never an empty one.
    /// </summary>
    public static void SaveChat(string roleId, string str)
    {
        try
        {
            if (ChatFile(roleId) is not { } file)
            {
                return;
            }

            var old = ReadFile(file);
            var lines = (old ?? []).Concat((str ?? string.Empty).Split('\n')).ToList();
            var keep = Math.Max(0, SettingMgr.GetInstance().private_chat_num);
            var kept = lines.Skip(Math.Max(0, lines.Count - keep));
            if (!FileUtils.WriteFileSafely(file, string.Join('\n', kept)))
            {
                Log.Info("SaveChat ==== the log could not be written");
            }
        }
        catch (Exception e)
        {
            Log.Info("SaveChat ==== " + e.Message);
        }
    }

    /// <summary>The partner's whole log, or "" when there is none.</summary>
    public static string ReadChat(string roleId)
    {
        try
        {
            var file = ChatFile(roleId);
            return file != null && File.Exists(file) ? File.ReadAllText(file, s_utf8) : string.Empty;
        }
        catch (Exception e)
        {
            Log.Info("ReadChat ==== " + e.Message);
            return string.Empty;
        }
    }

    public static void ClearChatInfo(string roleId)
    {
        try
        {
            if (ChatFile(roleId) is { } file && File.Exists(file))
            {
                using var _ = new FileStream(file, FileMode.Truncate, FileAccess.Write);
            }
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
        }
    }

    public static void DeleteFile(string roleId)
    {
        if (ChatFile(roleId) is { } file && File.Exists(file))
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The partner's log file, its folder created; absent without a local player or for a partner id that is not
    /// a decimal number (an id is a file name and must not lead anywhere else).
    /// </summary>
    private static string? ChatFile(string? roleId)
    {
        var folder = GetDirectory();
        if (folder.Length == 0 || !IsRoleId(roleId))
        {
            return null;
        }

        var file = string.Format(CultureInfo.InvariantCulture, "{0}/{1}.txt", folder, roleId);
        if (!FileUtils.IsInside(file, folder))
        {
            return null;
        }

        Directory.CreateDirectory(folder);
        return file;
    }

    private static bool IsRoleId(string? roleId) =>
        !string.IsNullOrEmpty(roleId) && roleId.Length <= 20 && roleId.All(char.IsAsciiDigit);
}
