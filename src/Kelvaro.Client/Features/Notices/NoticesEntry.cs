using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Notices;

/// <summary>
/// The login notices' way in on the hub: they open by themselves once at the hub's load, and this
/// button shows them again from the first. It stands on the hub when the login brought notices.
/// </summary>
public sealed class NoticesEntry : IHubEntry
{
    private NoticeSystem? _popup;

    public string Name => TestIds.NoticesButton;
    public string LabelKey => "hub_notices";
    public string Icon => "icon/gift";
    public HubGroup Group => HubGroup.Account;
    public int Order => 80;
    public bool Visible => ClientState.State.MessageHome is { Count: > 0 } || NoticeSystem.State.LoginNotices.Count > 0;

    public void Build(GameObject canvas, IHub hub) => _popup = NoticePopup.Ensure(canvas, hub);

    public void Open(IHub hub)
    {
        if (_popup is not { GameObject.Destroyed: false } popup || NoticeSystem.State.LoginNotices.Count == 0) return;
        popup.Open();
        popup.ShowAll(NoticeSystem.State.LoginNotices);
    }
}
