namespace Tovrin.Tests.ByHand;

public sealed partial class PlayThroughTests
{
    private async Task VoiceLine()
    {
        var s = m_session;
        // "聊天 Chat" at the HUD's top left; the list still holds the line the chat row sent.
        await s.Click(76, 38);
        Screenshot before = null!;
        await s.Until("the chat panel's frame", async () => IsChatFrame((before = await s.Shot("voice-panel")).Mean(560, 605, 160, 20)), s_shortWait, s.Client);

        // "按住说话 Talk" beside the send button, held as a person holds it: the tip says it records once the voice
        // service has granted the recording, then the player speaks and lets go.
        var from = s.Sandbox.Lines.Count;
        await s.MoveTo(910, 368);
        await s.X("xdotool", "mousedown", "1");
        try
        {
            await s.Until("the tip saying it records", async () => (await s.Shot("voice-recording")).Difference(before, 510, 392, 580, 28) > 1, s_shortWait, s.Client);
            await s.Speak("hello there my friend");
        }
        finally
        {
            await s.X("xdotool", "mouseup", "1");
        }

        // Uploaded and recognised, the message goes out as a voice line: its link leads the list's newest line.
        await s.Until("the sandbox to relay the voice line", () => s.Sandbox.Wrote("sandbox: a voice line of", from), s_longWait, s.Client, s.Sandbox);
        Screenshot line = null!;
        await s.Until("the voice line in the list under the typed one", async () => FirstLinkGreen(line = await s.Shot("voice-line"), 196, 200, 560, 100) is not null,
            s_shortWait, s.Client);

        await s.Click(1076, 114);
        await s.Until("the chat panel closed", async () => !IsChatFrame((await s.Shot("voice-closed")).Mean(560, 605, 160, 20)), s_shortWait, s.Client);
    }
}
