using Kelvaro.Server.Store;
using Kelvaro.Wire.Messages;

namespace Kelvaro.Server.Social;

/// <summary>Server notices shown on reaching the home hub (the login reply's "message_home").</summary>
public sealed class NoticeService
{
    private readonly ServerContext _ctx;

    public NoticeService(ServerContext ctx) => _ctx = ctx;

    /// <summary>A web button's address on this server ("/site/…") made absolute; other buttons as they are.</summary>
    public static NoticeButton WithAddress(NoticeButton button, string baseUrl) =>
        button.Url is { } url && url.StartsWith('/') && !url.StartsWith("//", StringComparison.Ordinal) ? button with { Url = baseUrl + url } : button;

    /// <summary>Offered notices whose countdown (if any) has not run out; the countdown is the seconds left.</summary>
    public IReadOnlyList<HomeNotice> MessageHome(string baseUrl)
    {
        var now = _ctx.NowMs;
        return _ctx.Db.Read(s => NoticeStore.Offered(s, now)).Select(n => new HomeNotice
        {
            Text = n.Text,
            Image = n.Image is null ? null : baseUrl + n.Image,
            Buttons = WireMessage.List<NoticeButton>(n.Buttons).Select(b => WithAddress(b, baseUrl)).ToList(),
            TimeEnd = n.TimeEnd is { } end ? (int)((end - now) / 1000) : null,
        }).ToList();
    }
}
