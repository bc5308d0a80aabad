/*
 * Fills in a request's absent fields, checks sizes and rating, then stores it under the caller's
 * user id in one database write.
 */
using Kelvaro.Server.Store;
using Kelvaro.Wire.Messages;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Accounts;

/// <summary>"/users/comment": ratings and comments sent from the review prompt.</summary>
public sealed class CommentService
{
    public const int MaxText = 2000;

    private readonly ServerContext _ctx;

    public CommentService(ServerContext ctx) => _ctx = ctx;

    public Reply<CommentReply> Add(string userId, CommentRequest request)
    {
        var kind = request.Kind ?? "comment";
        var rate = request.Rate;
        var text = request.Text ?? "";
        var mobile = request.Mobile ?? "";
        var email = request.Email ?? "";
        // A null rate is refused here, so rate.Value below cannot throw; 0 and 5 both pass, as
        // does empty text.
        if (kind.Length > 32 || rate is null or < 0 or > 5 || text.Length > MaxText || mobile.Length > 32 || email.Length > 128)
            return Reply.Fail(10, "درخواست نادرست است");
        _ctx.Db.Write(s => CommentStore.Add(s, userId, kind, rate.Value, text, mobile, email, _ctx.NowMs));
        // Echoes the stored kind, "comment" when none was sent.
        return Reply.Ok(new CommentReply(kind));
    }
}
