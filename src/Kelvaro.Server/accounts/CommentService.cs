using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Accounts;

/// <summary>"/users/comment": ratings and comments sent from the review prompt.</summary>
public sealed class CommentService
{
    public const int MaxText = 2000;

    private readonly ServerContext _ctx;

    public CommentService(ServerContext ctx) => _ctx = ctx;

    public ReplyDocument Add(string userId, RequestFields fields)
    {
        var kind = fields.String("kind") ?? "comment";
        var rate = fields.Long("rate");
        var text = fields.String("text") ?? "";
        var mobile = fields.String("mobile") ?? "";
        var email = fields.String("email") ?? "";
        if (kind.Length > 32 || rate is null or < 0 or > 5 || text.Length > MaxText || mobile.Length > 32 || email.Length > 128)
            return ReplyDocument.Fail(10, "درخواست نادرست است");
        _ctx.Db.Write(s => s.Exec("INSERT INTO comments (user_id, kind, rate, text, mobile, email, created_at) VALUES ($1, $2, $3, $4, $5, $6, $7)",
            userId, kind, rate.Value, text, mobile, email, _ctx.NowMs));
        return ReplyDocument.Ok(new JsonObject { ["kind"] = kind });
    }
}
