using System.Text.Json.Nodes;
using Kelvaro.Server.Accounts;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Social;

/// <summary>"/users/profile": a player's statistics, computed from the recorded matches.</summary>
public sealed class ProfileService
{
    /// <summary>The answers per minute that fill the speed bar.</summary>
    public const double FullSpeed = 30;

    private readonly ServerContext _ctx;

    public ProfileService(ServerContext ctx) => _ctx = ctx;

    public ReplyDocument Profile(string userId, RequestFields fields)
    {
        var targetId = fields.String("user_id");
        if (string.IsNullOrEmpty(targetId))
            targetId = userId;
        if (targetId.Length > 64)
            return ReplyDocument.Fail(10, "بازیکن پیدا نشد");
        return _ctx.Db.Read(s =>
        {
            var user = UserStore.Get(s, targetId);
            if (user is null)
                return ReplyDocument.Fail(10, "بازیکن پیدا نشد");
            if (targetId != userId && FriendsService.HasBlocked(s, targetId, userId))
                return ReplyDocument.Fail(25, "شما توسط این بازیکن مسدود شده اید");
            var stats = s.Query("""
                SELECT COUNT(*), COALESCE(SUM(outcome = 'win'), 0), COALESCE(SUM(answers), 0), COALESCE(SUM(correct), 0), COALESCE(SUM(answer_ms), 0)
                FROM match_results WHERE user_id = $1
                """, r => (Games: r.GetInt64(0), Wins: r.GetInt64(1), Answers: r.GetInt64(2), Correct: r.GetInt64(3), Ms: r.GetInt64(4)), targetId).First();
            var winPercent = stats.Games == 0 ? 0 : Math.Round((double)stats.Wins / stats.Games, 2);
            var accuracy = stats.Answers == 0 ? 0 : Math.Round((double)stats.Correct / stats.Answers, 2);
            var speed = stats.Answers == 0 || stats.Ms <= 0 ? 0 : Math.Round(60_000.0 * stats.Answers / stats.Ms, 1);
            var rank = 1 + s.Long("SELECT COUNT(*) FROM users WHERE point > $1", user.Point);
            return ReplyDocument.Ok(new JsonObject
            {
                ["id"] = user.Id,
                ["username"] = user.Username,
                ["level"] = user.Level,
                ["win_percent"] = winPercent,
                ["speed"] = speed,
                ["speed_percent"] = Math.Round(Math.Min(1, speed / FullSpeed), 2),
                ["accuracy"] = accuracy,
                ["rank_global"] = rank,
                ["games"] = stats.Games,
                ["character"] = user.Character,
                ["items_select"] = UserStore.ItemsSelect(s, user.Id),
            });
        });
    }
}
