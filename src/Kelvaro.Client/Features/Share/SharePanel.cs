/*
 * Binds the hub's share button to a ScreenshotSharing component on a node named "InviteShare".
 * Build must run first: Open looks that node up by name and passes the press on, and does nothing
 * when the node is missing.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Share;

/// <summary>The invitation's way in on the hub: its button starts a share.</summary>
public sealed class SharePanel : IHubEntry
{
    public string Name => "Share_Btn";
    public string LabelKey => "share_button";
    public string Icon => "icon/friend_add";
    public HubGroup Group => HubGroup.Rewards;
    public int Order => 30;

    public void Build(GameObject canvas, IHub hub)
    {
        var node = Ui.Node(canvas, "InviteShare", Vec2.Half, Vec2.Zero, Vec2.Zero);
        node.AddComponent(new ScreenshotSharing { Platform = hub.Platform, ShareButton = canvas.FindDeep(Name)?.GetComponent<Button>() });
    }

    public void Open(IHub hub) => GameObject.Find("InviteShare")?.GetComponent<ScreenshotSharing>()?.OnShareButtonClick();
}
