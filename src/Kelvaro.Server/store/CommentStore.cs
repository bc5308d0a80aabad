/*
 * Inserts one row into the comments table per call, through the caller's session.
 */
namespace Kelvaro.Server.Store;

/// <summary>Ratings and comments players sent.</summary>
public static class CommentStore
{
    /// <summary>
    /// Arguments bind by position, $1 to $7, so keep them in column order.
    /// </summary>
    public static void Add(DbSession s, string userId, string kind, long rate, string text, string mobile, string email, long now) =>
        s.Exec("INSERT INTO comments (user_id, kind, rate, text, mobile, email, created_at) VALUES ($1, $2, $3, $4, $5, $6, $7)",
            userId, kind, rate, text, mobile, email, now);
}
