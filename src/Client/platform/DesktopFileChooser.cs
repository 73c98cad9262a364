using System.Diagnostics;
using System.Security.Cryptography;
using Tmds.DBus.Protocol;
using Tovrin.Engine;

/// <summary>
/// The desktop's own file chooser, for the pickers a phone would show (videos, album photos): the desktop portal's
/// chooser over the session bus when a portal runs, else zenity, else kdialog. It opens in the background and the
/// chosen path (null when the player cancelled or nothing could be opened) comes back on the main thread.
/// </summary>
public static class DesktopFileChooser
{
    public const string PortalService = "org.freedesktop.portal.Desktop";
    public const string PortalPath = "/org/freedesktop/portal/desktop";
    public const string PortalChooser = "org.freedesktop.portal.FileChooser";
    public const string PortalRequest = "org.freedesktop.portal.Request";

    /// <summary>How the chooser ended.</summary>
    public enum Outcome
    {
        Chosen,
        Cancelled,

        /// <summary>No portal, no zenity, no kdialog, or the one found failed.</summary>
        NoChooser,
    }

    // The bus the portal is looked for on, and the folders programs are looked for in (null: the environment's).
    private static readonly Owned<string?> s_busAddress = PlatformStatics.Own<string?>(null);
    private static readonly Owned<string?> s_searchPath = PlatformStatics.Own<string?>(null);

    /// <summary>The bus with the portal; the session bus unless set (an empty text: no bus).</summary>
    public static string? busAddress { get => s_busAddress.Value; set => s_busAddress.Value = value; }

    /// <summary>Where zenity and kdialog are looked for; the PATH unless set.</summary>
    public static string? searchPath { get => s_searchPath.Value; set => s_searchPath.Value = value; }

    /// <summary>
    /// Opens the chooser titled <paramref name="title"/> for files matching <paramref name="patterns"/> ("*.png") and
    /// returns at once; <paramref name="done"/> hears the outcome and the chosen file's path on the main thread.
    /// </summary>
    public static void Open(string title, string filterName, IReadOnlyList<string> patterns, Action<Outcome, string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var address = busAddress ?? DBusAddress.Session;
        var folders = searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        _ = Task.Run(async () =>
        {
            (Outcome, string?) answer;
            try
            {
                answer = await ChooseAsync(address, folders, title, filterName, patterns).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the asker hears an answer: a picker that never answers leaves its panel waiting.
                Log.Warning("The file chooser failed: " + e.Message);
                answer = (Outcome.NoChooser, null);
            }

            MainThread.Post(() => done(answer.Item1, answer.Item2));
        });
    }

    private static async Task<(Outcome, string?)> ChooseAsync(string? address, string folders, string title, string filterName, IReadOnlyList<string> patterns)
    {
        if (!string.IsNullOrEmpty(address) && await PortalAsync(address, title, filterName, patterns).ConfigureAwait(false) is { } answer)
        {
            return answer;
        }

        foreach (var program in (string[])["zenity", "kdialog"])
        {
            if (FindProgram(folders, program) is not { } file)
            {
                continue;
            }

            try
            {
                return Run(file, program == "zenity"
                    ? ["--file-selection", "--title=" + title, "--file-filter=" + filterName + " | " + string.Join(' ', patterns)]
                    : ["--title", title, "--getopenfilename", ".", string.Join(' ', patterns) + "|" + filterName]);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                Log.Warning("The file chooser " + program + " failed: " + e.Message);
                return (Outcome.NoChooser, null);
            }
        }

        Log.Info("This desktop has no file chooser (no portal, zenity or kdialog)");
        return (Outcome.NoChooser, null);
    }

    private static (Outcome, string?) Run(string file, string[] args)
    {
        // Its own complaints (settings it cannot store, themes) are the toolkit's, not the game's: kept out of the log.
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("it did not start");
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        var path = process.StandardOutput.ReadLine()?.Trim();
        process.WaitForExit();
        return Chosen(path);
    }

    private static (Outcome, string?) Chosen(string? path) =>
        !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) && File.Exists(path) ? (Outcome.Chosen, path) : (Outcome.Cancelled, null);

    /// <summary>The portal's answer, or null when no portal answers on that bus (then the programs are tried).</summary>
    private static async Task<(Outcome, string?)?> PortalAsync(string address, string title, string filterName, IReadOnlyList<string> patterns)
    {
        try
        {
            using var connection = new DBusConnection(address);
            await connection.ConnectAsync().ConfigureAwait(false);

            // The answer comes as a signal on a request path made from our name and a token: listen before asking,
            // so an answer that comes quickly is not missed.
            var token = "tovrin" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            var sender = connection.UniqueName!.TrimStart(':').Replace('.', '_');
            var request = PortalPath + "/request/" + sender + "/" + token;
            var answer = new TaskCompletionSource<(uint Response, string? Uri)>(TaskCreationOptions.RunContinuationsAsynchronously);
            using var watch = await connection.WatchSignalAsync(null, request, PortalRequest, "Response",
                static (Message m, object? _) => ReadResponse(m),
                (Notification<(uint, string?)> n) =>
                {
                    if (n.HasValue)
                    {
                        answer.TrySetResult(n.Value);
                    }
                    else if (n.IsCompletion)
                    {
                        // The bus went away before the portal answered.
                        answer.TrySetException(new DBusConnectionClosedException("the portal's request ended without an answer"));
                    }
                }, ObserverFlags.None, emitOnCapturedContext: false, null).ConfigureAwait(false);

            await connection.CallMethodAsync(OpenFileMessage(connection, token, title, filterName, patterns)).ConfigureAwait(false);
            var (response, uri) = await answer.Task.ConfigureAwait(false);
            if (response != 0)
            {
                return (Outcome.Cancelled, null);
            }

            return uri is not null && Uri.TryCreate(uri, UriKind.Absolute, out var parsed) && parsed.IsFile ? Chosen(parsed.LocalPath) : (Outcome.Cancelled, null);
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectFailedException or DBusConnectionClosedException or DBusReadException or DBusConnectionException or IOException or System.Net.Sockets.SocketException)
        {
            Log.Info("No desktop portal for the file chooser: " + e.Message);
            return null;
        }
    }

    private static (uint, string?) ReadResponse(Message message)
    {
        var reader = message.GetBodyReader();
        var response = reader.ReadUInt32();
        string? first = null;
        foreach (var (key, value) in reader.ReadDictionaryOfStringToVariantValue())
        {
            if (key == "uris" && value.Count > 0)
            {
                first = value.GetItem(0).GetString();
            }
        }

        return (response, first);
    }

    private static MessageBuffer OpenFileMessage(DBusConnection connection, string token, string title, string filterName, IReadOnlyList<string> patterns)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(PortalService, PortalPath, PortalChooser, "OpenFile", "ssa{sv}", MessageFlags.None);
        writer.WriteString(string.Empty);
        writer.WriteString(title);
        var options = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("handle_token");
        writer.WriteVariantString(token);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("modal");
        writer.WriteVariantBool(true);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("filters");
        writer.WriteSignature("a(sa(us))");
        var filters = writer.WriteArrayStart(DBusType.Struct);
        writer.WriteStructureStart();
        writer.WriteString(filterName);
        var globs = writer.WriteArrayStart(DBusType.Struct);
        foreach (var pattern in patterns)
        {
            writer.WriteStructureStart();
            writer.WriteUInt32(0);
            writer.WriteString(pattern);
        }

        writer.WriteArrayEnd(globs);
        writer.WriteArrayEnd(filters);
        writer.WriteDictionaryEnd(options);
        return writer.CreateMessage();
    }

    private static string? FindProgram(string folders, string program) =>
        folders.Split(':', StringSplitOptions.RemoveEmptyEntries).Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);
}
