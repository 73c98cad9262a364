namespace Tovrin.Tests.ByHand;

public sealed partial class PlayThroughTests
{
    // The update dialog (640x320 in the middle of the loading screen): its OK button's middle, with a cancel beside it.
    private static readonly (int X, int Y) s_updateOk = (510, 470);

    /// <summary>
    /// A player's desktop copy (launcher, versions/1.0.0, "current") of the published client, on packaged content
    /// that carries the public half of a key made for this run; the sandbox, started again, serves the same published
    /// client as version 1.0.1 signed with that key. The player takes the announced update: the download's progress
    /// shows, the copy installs 1.0.1 beside itself and its launcher restarts into it, which reaches the login screen.
    /// </summary>
    private async Task AppUpdateThroughTheInstall()
    {
        var s = m_session;
        var folder = Path.Combine(s.Data, "app-update");
        var install = Path.Combine(folder, "install");
        var content = Path.Combine(folder, "content");
        await s.Run(TimeSpan.FromSeconds(120), Path.Combine(s.Root, "scripts", "install-app"), install, "1.0.0");
        await s.Run(TimeSpan.FromSeconds(300), "dotnet", Path.Combine("build", "bin", "Tovrin.ContentBuilder", "Release", "net10.0", "Tovrin.ContentBuilder.dll"),
            "--content", "content", "--out", content, "--versions", Path.Combine(folder, "res"), "--keys", Path.Combine(folder, "keys"),
            "--app-bundle", Path.Combine("build", "app"), "--app-version", "1.0.1");
        await s.RestartSandbox("sandbox-app-update", Path.Combine(folder, "res"));
        await s.StartInstalledClient("client-installed", Path.Combine(install, "tovrin"), content);

        await s.Until("the update announcement: its dialog with the OK and cancel buttons", async () => await s.Shot("app-update-announced") is var shot
            && IsDialogGold(shot.Mean(s_updateOk.X - 60, s_updateOk.Y - 15, 120, 30)) && IsDialogGold(shot.Mean(770 - 60, s_updateOk.Y - 15, 120, 30)) is false
            && IsDialogBlue(shot.Mean(340, 220, 40, 20)), s_longWait, s.Client);
        await s.Click(s_updateOk.X, s_updateOk.Y);

        // The bar under the loading screen fills from the left while the bundle comes.
        await s.Until("the download's progress: the bar part filled", async () => await s.Shot("app-update-progress") is var shot
            && IsDialogGold(shot.Mean(195, 626, 10, 8)) && !IsDialogGold(shot.Mean(1075, 626, 10, 8)), s_longWait, s.Client);

        var installed = Path.Combine(install, "current");
        await s.Until("the install: \"current\" names 1.0.1", () => File.Exists(installed) && File.ReadAllText(installed).Trim() == "1.0.1", s_longWait, s.Client);
        await s.Until("the launcher's restart into 1.0.1", () => s.Client.Wrote("Installed client in " + install + ", running 1.0.1"), s_longWait, s.Client);
        await s.FindInstalledWindow();
        await s.Until("the login screen of version 1.0.1", async () => IsLoginGold((await s.Shot("app-update-login-screen")).Mean(600, 525, 80, 30)), s_longWait, s.Client);
        await s.Until("version 1.0.1 kept after its first frame", () => s.Client.Wrote("Version 1.0.1 started: it is kept"), s_shortWait, s.Client);
        Check(!File.Exists(Path.Combine(install, "trial")), "version 1.0.1 is still on trial after its first frame");

        var errors = s.Client.Lines.Concat(s.Sandbox.Lines).Where(l => l.StartsWith("[E]", StringComparison.Ordinal)).ToList();
        Check(errors.Count == 0, "lines logged at Error by the installed client or the sandbox:" + Environment.NewLine + "  " + string.Join(Environment.NewLine + "  ", errors.Take(20)));
    }

    // The dialog's OK button and the loading bar's fill (0.93, 0.74, 0.33), and the dialog's box (0.13, 0.15, 0.22).
    private static bool IsDialogGold((double R, double G, double B) c) => c.R > 200 && c.G is > 150 and < 220 && c.B < 120;

    private static bool IsDialogBlue((double R, double G, double B) c) => c.R < 60 && c.G < 60 && c.B is > 40 and < 90;
}
