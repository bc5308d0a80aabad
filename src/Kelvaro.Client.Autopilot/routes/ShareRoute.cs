using System.Collections;
using Kelvaro.Engine;

namespace Kelvaro.Client.Autopilot;

/// <summary>An invitation: the share button, the picture saved, the invitation on the clipboard, the share sheet closed.</summary>
public sealed class ShareRoute : AutopilotRoute
{
    public override string Name => "share";
    public override string Summary => "an invitation on the clipboard and its picture in the share sheet";
    public override int Order => 42;

    public override IEnumerator Run(Autopilot pilot)
    {
        var ok = false;
        yield return pilot.PressOnce("Share_Btn", 20, r => ok = r);
        if (!ok) { pilot.Fail("the share button could not be pressed"); yield break; }
        yield return pilot.WaitFor(() => pilot.Pointer.Visible("Share_Close") != null, "the share sheet", 20, r => ok = r);
        if (!ok) { pilot.Fail("no share sheet"); yield break; }
        // The sheet shows the invitation's picture, read back from the file it was saved to.
        yield return pilot.WaitFor(() => pilot.Pointer.Visible("Share_Picture_1")?.Find("Picture")?.GetComponent<Image>()?.Sprite != null,
            "the invitation's picture in the sheet", 10, r => ok = r);
        if (!ok) { pilot.Fail("the share sheet shows no picture of the invitation"); yield break; }
        var clip = pilot.Engine.Clipboard;
        var text = pilot.Text("Share_Text") ?? "";
        // The market's line, and its address only when a friend can open it: never the embedded server's loopback one.
        var market = new[] { "share_myket", "share_bazaar" }.Any(k => clip.Contains(I18n.Fields[k], StringComparison.Ordinal));
        if (clip != text || !clip.StartsWith(ScreenshotSharing.FirstLine, StringComparison.Ordinal) || !market
            || clip.Contains("127.0.0.1", StringComparison.Ordinal))
        {
            pilot.Fail("the clipboard does not hold the invitation the sheet shows, with the market (and no loopback address)");
            yield break;
        }
        pilot.Say($"invitation on the clipboard ({clip.Length} characters) and its picture in the sheet");
        yield return pilot.Pause(0.8);
        pilot.Picture("share-sheet");
        yield return pilot.PressOnce("Share_Close", 10, r => ok = r);
        yield return pilot.WaitFor(() => pilot.Pointer.Visible(ShareSheet.Name) == null, "the share sheet to close", 10, r => ok = r);
        if (!ok) pilot.Fail("the share sheet did not close");
    }
}
