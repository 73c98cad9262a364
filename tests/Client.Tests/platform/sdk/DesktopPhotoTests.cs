using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;
using Tovrin.Common.Resource;
using Tovrin.Engine;

namespace Tovrin.Tests.Platform;

/// <summary>
/// The portrait photo on the desktop: picked in the desktop's file chooser (the portal on the session bus, else
/// zenity) in any picture kind, or taken with a camera, and kept as the fresh photo the upload sends; the video
/// picker shares the chooser.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class DesktopPhotoTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly CaptureLogSink m_log = new();
    private readonly DirectoryInfo m_root = Directory.CreateTempSubdirectory("tovrin-photo-");
    /// <summary>
    /// Holds the zenity script and "asked", the file in which the script leaves its arguments.
    /// </summary>
    private readonly string m_tools;
    private int m_picked;

    public DesktopPhotoTests()
    {
        ResourcePath.Configure(Directory.CreateDirectory(Path.Combine(m_root.FullName, "data")).FullName, m_root.FullName);
        m_tools = Directory.CreateDirectory(Path.Combine(m_root.FullName, "bin")).FullName;
        DesktopFileChooser.busAddress = string.Empty;
        DesktopFileChooser.searchPath = m_tools;
        YqSDKCallback.onHeadImagePicked = () => m_picked++;
        YqSDKCallback.InitCallback();
    }

    public void Dispose()
    {
        m_log.Dispose();
        m_world.Dispose();
        m_root.Delete(recursive: true);
    }

    /// <summary>
    /// An empty name stands for a cancelled dialog. notes.jpg has the right extension but holds
    /// text, so it must be refused for its content.
    /// </summary>
    public static TheoryData<string, int, string> ChooserAnswers => new()
    {
        // What the player chose, how many photos reached the upload, what the log says.
        { "photo.jpg", 1, "" },
        { "", 0, "PickFromAlbum: nothing was chosen" },
        { "notes.jpg", 0, "the chosen file is not a picture the game can show" },
    };

    [Theory]
    [MemberData(nameof(ChooserAnswers))]
    public void The_album_pick_opens_the_chooser_and_keeps_the_chosen_picture_of_any_kind(string chosen, int picked, string said)
    {
        var photo = Jpeg("photo.jpg", 800, 600);
        File.WriteAllText(Path.Combine(m_root.FullName, "notes.jpg"), "not a picture");
        FakeZenity(chosen.Length == 0 ? string.Empty : Path.Combine(m_root.FullName, chosen));

        new DesktopChannel().Call("PickFromAlbum");
        // Waiting for either outcome lets the refused cases end as soon as the error is logged.
        BackgroundSteps.Until(() => m_picked > 0 || m_log.Contains("Callback->OnError"));

        Assert.Equal(picked, m_picked);
        Assert.Contains("--file-selection", File.ReadAllText(Path.Combine(m_tools, "asked")), StringComparison.Ordinal);
        if (picked == 1)
        {
            // The JPEG is kept as a picture the engine shows, scaled to the portrait's side.
            var fresh = File.ReadAllBytes(CustomHeadManager.FreshPhotoPath);
            Assert.True(DesktopAlbum.Decodes(fresh));
            var texture = new TextureAsset("fresh", fresh);
            // The source is 800 by 600, so the width becomes PhotoSide and the height 600/800, or
            // three quarters, of it.
            Assert.Equal((DesktopChannel.PhotoSide, DesktopChannel.PhotoSide * 3 / 4), (texture.Width, texture.Height));
            // The player's own file is copied, not moved.
            Assert.True(File.Exists(photo));
        }
        else
        {
            Assert.False(File.Exists(CustomHeadManager.FreshPhotoPath));
            Assert.True(m_log.Contains(said), string.Join("\n", m_log.Entries));
            Assert.True(m_log.Contains("Callback->OnError"));
        }
    }

    /// <summary>
    /// Response 0 means the player chose a file and 1 that the dialog was cancelled. A cancelled
    /// portal is still an answer: the script could supply the same photo, yet it must not be opened
    /// as a second try.
    /// </summary>
    [Theory]
    [InlineData(0u, 1)]
    [InlineData(1u, 0)]
    public async Task The_desktop_portal_is_asked_first_when_one_runs(uint response, int picked)
    {
        var photo = Jpeg("portal.jpg", 64, 64);
        FakeZenity(photo);
        using var bus = PrivateBus.Start();
        var asked = new ConcurrentQueue<string>();

        // Set up off this test's context, so the portal answers while the test steps frames.
        using var service = await Task.Run(async () =>
        {
            var connection = new DBusConnection(bus.Address);
            await connection.ConnectAsync();
            connection.AddMethodHandler(new FakePortal(asked, response, new Uri(photo).AbsoluteUri));
            await connection.RequestNameAsync(DesktopFileChooser.PortalService);
            return connection;
        });
        // Replaces the empty address from the constructor, and only once the portal owns its name.
        DesktopFileChooser.busAddress = bus.Address;

        new DesktopChannel().Call("PickFromAlbum");
        BackgroundSteps.Until(() => m_picked > 0 || m_log.Contains("Callback->OnError"));

        // Written as a plain comparison so that a failure prints the log.
        Assert.True(picked == m_picked, string.Join("\n", m_log.Entries));
        // One entry means one OpenFile call: the title, the filter's name, then its patterns in
        // the order sent.
        Assert.Equal(["选择头像图片 图片 *.png *.jpg *.jpeg *.webp *.bmp *.PNG *.JPG *.JPEG"], asked);
        Assert.False(File.Exists(Path.Combine(m_tools, "asked")), "zenity opened although the portal answered");
    }

    [Fact]
    public void A_photo_is_taken_from_the_camera_and_without_one_the_request_is_refused()
    {
        // The generated source replaces a real camera. Its 320 by 240 frame is kept at that size,
        // unlike the larger album photo, which is scaled down.
        var channel = new DesktopChannel { generatedCamera = "testsrc=size=320x240:rate=10" };
        channel.Call("TakePhoto");
        BackgroundSteps.Until(() => m_picked > 0 || m_log.Contains("Callback->OnError"));
        Assert.Equal(1, m_picked);
        var texture = new TextureAsset("camera", File.ReadAllBytes(CustomHeadManager.FreshPhotoPath));
        Assert.Equal((320, 240), (texture.Width, texture.Height));

        // Removed so that the check below can tell that the refused request wrote no photo.
        File.Delete(CustomHeadManager.FreshPhotoPath);
        new DesktopChannel { cameraDevice = "/dev/video-none" }.Call("TakePhoto");
        BackgroundSteps.Until(() => m_log.Contains("Callback->OnError"));
        Assert.Equal(1, m_picked);
        Assert.False(File.Exists(CustomHeadManager.FreshPhotoPath));
        Assert.True(m_log.Contains("TakePhoto: there is no camera"));
    }

    [Fact]
    public void The_video_picker_uses_the_same_chooser()
    {
        var video = Path.Combine(m_root.FullName, "dance.mp4");
        // Three bytes are no video; the picker hands on the path without looking at the content.
        File.WriteAllBytes(video, [1, 2, 3]);
        FakeZenity(video);
        string? heard = null;
        YqSDKCallback.onVideoPicked = path => heard = path;

        PluginTool.ChoiceVideo();
        BackgroundSteps.Until(() => heard != null);

        Assert.Equal(video, heard);
        Assert.Contains("*.mp4", File.ReadAllText(Path.Combine(m_tools, "asked")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Has ffmpeg draw one frame of plain colour into a JPEG of the given size, so ffmpeg must be
    /// installed where the tests run. The log level keeps standard error to real errors, which
    /// become the message if the exit code is not 0.
    /// </summary>
    private string Jpeg(string name, int width, int height)
    {
        var path = Path.Combine(m_root.FullName, name);
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var arg in (string[])["-loglevel", "error", "-y", "-f", "lavfi", "-i", $"color=c=0x3366cc:s={width}x{height}", "-frames:v", "1", path])
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Read to the end before waiting: a process blocked on a full error pipe would never exit.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors);
        return path;
    }

    // A zenity that notes what it was asked and answers the given path (nothing: cancelled).
    private void FakeZenity(string answer)
    {
        var script = Path.Combine(m_tools, "zenity");
        // The script puts each argument on a line of its own and overwrites "asked" on every run.
        // The answer stands between single quotes in the script, so the path must not contain one.
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$@\" > \"" + Path.Combine(m_tools, "asked") + "\"\n"
            + (answer.Length == 0 ? "exit 1\n" : "printf '%s\\n' '" + answer + "'\n"));
        if (!OperatingSystem.IsWindows())
        {
            // Without the execute bit the script could not be started; Windows has no such mode,
            // and the call is not supported there.
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>A desktop portal's file chooser: answers OpenFile with its request path and then the Response signal.</summary>
    private sealed class FakePortal(ConcurrentQueue<string> asked, uint response, string uri) : IPathMethodHandler
    {
        public string Path => DesktopFileChooser.PortalPath;

        public bool HandlesChildPaths => false;

        /// <summary>
        /// Plays both halves of the portal's exchange: the method reply carries just the path of a
        /// request object, and the player's choice follows as a Response signal from that path.
        /// </summary>
        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.MemberAsString != "OpenFile" || request.InterfaceAsString != DesktopFileChooser.PortalChooser)
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }

            var reader = request.GetBodyReader();
            _ = reader.ReadString();
            var title = reader.ReadString();
            var token = string.Empty;
            var filters = new List<string>();
            // Values lie one after another in the message, so each must be read by its signature,
            // even an unwanted one, before the next key can be read. An option of another type
            // stops the handler with an exception.
            var options = reader.ReadDictionaryStart();
            while (reader.HasNext(options))
            {
                var key = reader.ReadString();
                var signature = reader.ReadSignatureAsString();
                switch (key, signature)
                {
                    case ("handle_token", "s"):
                        token = reader.ReadString();
                        break;
                    // A list of filters, each a name with an array of pairs of kind and pattern.
                    // D-Bus aligns every struct, hence AlignStruct before its first field. Name
                    // and patterns go into one flat list, which later becomes the recorded text.
                    case ("filters", "a(sa(us))"):
                        var all = reader.ReadArrayStart(DBusType.Struct);
                        while (reader.HasNext(all))
                        {
                            reader.AlignStruct();
                            filters.Add(reader.ReadString());
                            var globs = reader.ReadArrayStart(DBusType.Struct);
                            while (reader.HasNext(globs))
                            {
                                reader.AlignStruct();
                                _ = reader.ReadUInt32();
                                filters.Add(reader.ReadString());
                            }
                        }

                        break;
                    case (_, "b"):
                        _ = reader.ReadBool();
                        break;
                    default:
                        throw new InvalidOperationException("unexpected option " + key);
                }
            }

            asked.Enqueue(title + " " + string.Join(' ', filters));
            // The path follows the portal's rule, so the caller can work it out beforehand: sender
            // ":1.42" with token "t" ends in "/request/1_42/t".
            var handle = DesktopFileChooser.PortalPath + "/request/" + request.SenderAsString!.TrimStart(':').Replace('.', '_') + "/" + token;
            // The reply is sent before the signal, in the order a caller expects them.
            using (var reply = context.CreateReplyWriter("o"))
            {
                reply.WriteObjectPath(handle);
                context.Reply(reply.CreateMessage());
            }

            using var signal = context.Connection.GetMessageWriter();
            // Addressed to the caller alone; the body is the response code followed by a
            // dictionary of results.
            signal.WriteSignalHeader(request.SenderAsString, handle, DesktopFileChooser.PortalRequest, "Response", "ua{sv}");
            signal.WriteUInt32(response);
            // The dictionary has one entry, "uris", a variant holding an array of strings. It is
            // filled in for a cancelled dialog too, so the caller has to go by the code and not by
            // the presence of a file.
            var results = signal.WriteDictionaryStart();
            signal.WriteDictionaryEntryStart();
            signal.WriteString("uris");
            signal.WriteSignature("as");
            signal.WriteArray(new[] { uri });
            signal.WriteDictionaryEnd(results);
            context.Connection.TrySendMessage(signal.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }
}
