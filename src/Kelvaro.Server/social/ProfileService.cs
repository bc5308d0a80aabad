/*
 * Answers a profile request with ratios worked out from stored totals, alongside the player's
 * rank, rating and chosen items. The checks run first, and a failed one ends the request with a
 * code before any statistics are read.
 */
using Kelvaro.Server.Store;
using Kelvaro.Wire.Messages;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Social;

/// <summary>"/users/profile": a player's statistics, computed from the recorded matches.</summary>
public sealed class ProfileService
{
    /// <summary>The answers per minute that fill the speed bar.</summary>
    public const double FullSpeed = 30;

    private readonly ServerContext _ctx;

    public ProfileService(ServerContext ctx) => _ctx = ctx;

    public Reply<ProfileReply> Profile(string userId, ProfileRequest request)
    {
        var targetId = request.UserId;
        if (string.IsNullOrEmpty(targetId))
            targetId = userId;
        // An id over 64 characters gets the same answer as an unknown player, without a store
        // read.
        if (targetId.Length > 64)
            return Reply.Fail(10, "بازیکن پیدا نشد");
        return _ctx.Db.Read(s =>
        {
            var user = UserStore.Get(s, targetId);
            if (user is null)
                return Reply.Fail(10, "بازیکن پیدا نشد");
            // The target's block on the asker is what counts here; a player viewing their own
            // profile skips the check.
            if (targetId != userId && FriendsService.HasBlocked(s, targetId, userId))
                return Reply.Fail(25, "شما توسط این بازیکن مسدود شده اید");
            var stats = ProfileStore.Totals(s, targetId);
            var rating = RatingStore.Get(s, targetId);
            // A fraction from 0 to 1 despite the name: 2 wins in 3 games give 0.67, and no games
            // give 0 instead of a division by zero.
            var winPercent = stats.Games == 0 ? 0 : Math.Round((double)stats.Wins / stats.Games, 2);
            var accuracy = stats.Answers == 0 ? 0 : Math.Round((double)stats.Correct / stats.Answers, 2);
            // Answers per minute from total milliseconds: 40 answers in 120,000 ms give 20, which
            // fills 0.67 of the bar against FullSpeed.
            var speed = stats.Answers == 0 || stats.AnswerMs <= 0 ? 0 : Math.Round(60_000.0 * stats.Answers / stats.AnswerMs, 1);
            return Reply.Ok(new ProfileReply
            {
                Id = user.Id,
                Username = user.Username,
                Level = user.Level,
                WinPercent = winPercent,
                Speed = speed,
                SpeedPercent = Math.Round(Math.Min(1, speed / FullSpeed), 2),
                Accuracy = accuracy,
                RankGlobal = UserStore.RankByPoint(s, user.Point),
                Games = stats.Games,
                Character = user.Character,
                ItemsSelect = UserStore.ItemsSelect(s, user.Id),
                Rating = rating.Rating,
                RatingDeviation = rating.Deviation,
                RatedGames = RatingStore.Matches(s, targetId),
            });
        });
    }
}
