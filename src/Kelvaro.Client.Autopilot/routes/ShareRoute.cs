using System.Collections;
using Kelvaro.Engine;

namespace Kelvaro.Client.Autopilot;

/// <summary>An invitation: the share button, the picture saved, the invitation on the clipboard, the share sheet closed.</summary>
public sealed class ShareRoute : AutopilotRoute
{
    public override string Name => "share";
    public override string Summary => "an invitation on the clipboard and its picture on disk";
    public override int Order => 42;

    public override IEnumerator Run(Autopilot pilot)
    {
        var share = GameObject.Find("InviteShare")?.GetComponent<ScreenshotSharing>();
        if (share == null) { pilot.Fail("the hub has no invitation share"); yield break; }
        var ok = false;
        yield return pilot.PressOnce("Share_Btn", 20, r => ok = r);
        if (!ok) { pilot.Fail("the share button could not be pressed"); yield break; }
        yield return pilot.WaitFor(() => pilot.Pointer.Visible("Share_Close") != null, "the share sheet", 20, r => ok = r);
        if (!ok) { pilot.Fail("no share sheet"); yield break; }
        var picture = share.ScreenshotPath;
        if (picture == null || !ClientPlatform.Current.Files.Exists(picture) || ClientPlatform.Current.Files.Length(picture) == 0) { pilot.Fail("the invitation's picture is not on disk"); yield break; }
        var clip = pilot.Engine.Clipboard;
        var market = ClientState.State.Market == "myket" ? ClientState.State.MyketPageUrl : ClientState.State.BazaarPageUrl;
        if (!clip.StartsWith(ScreenshotSharing.FirstLine, StringComparison.Ordinal) || !clip.Contains(market, StringComparison.Ordinal))
        {
            pilot.Fail("the clipboard does not hold the invitation with the market's address");
            yield break;
        }
        pilot.Say($"invitation on the clipboard ({clip.Length} characters); picture {picture}");
        yield return pilot.Pause(0.8);
        pilot.Picture("share-sheet");
        yield return pilot.PressOnce("Share_Close", 10, r => ok = r);
        yield return pilot.WaitFor(() => ShareSheet.Current == null && !share.IsProcessing, "the share sheet to close", 10, r => ok = r);
        if (!ok) pilot.Fail("the share sheet did not close");
    }
}
