using Kelvaro.Server.Store;
using System.Text.Json.Nodes;
using Kelvaro.Server.Content;
using Kelvaro.Wire.Messages;

namespace Kelvaro.Server.Match;

/// <summary>
/// One room of the card mode: its level (1 and up, as the level grid numbers its tiles), the stage
/// whose questions, entry fee, player level and rewards it uses, and the points a player needs to enter.
/// </summary>
public sealed record LegacyRoom(int Level, int Stage, int PointNeeded)
{
    public StageDef Def => Catalog.Stages[Stage];
}

/// <summary>The card mode's rooms and the one rule of who may enter one.</summary>
public static class LegacyRooms
{
    public static readonly IReadOnlyList<LegacyRoom> All =
    [
        new(1, 0, 0), new(2, 1, 20), new(3, 2, 50), new(4, 3, 100), new(5, 4, 180),
        new(6, 5, 300), new(7, 6, 450), new(8, 7, 650), new(9, 8, 900), new(10, 9, 1200),
    ];

    public static LegacyRoom? Find(int level) => All.FirstOrDefault(r => r.Level == level);

    /// <summary>Why the player may not enter the room ("room", "level", "point", "coin"), or null when they may.</summary>
    public static string? Refusal(LegacyRoom? room, UserRow? user)
    {
        if (room is null || user is null)
            return "room";
        if (user.Level < room.Def.UserLevel)
            return "level";
        if (user.Point < room.PointNeeded)
            return "point";
        if (user.Coin < room.Def.Fee)
            return "coin";
        return null;
    }

    /// <summary>
    /// The login reply's "legacy": the mode's socket address ({ws base}/legacy; the client appends
    /// "/socket.io/?EIO=4&amp;transport=websocket&amp;token=…") and its rooms with what each asks.
    /// </summary>
    public static JsonObject LoginJson(string wsAddress) => new LegacyLogin(wsAddress,
        All.Select(r => new LegacyLevel(r.Level, r.PointNeeded, r.Def.UserLevel, r.Def.Fee, r.Def.WinPoint)).ToList()).ToObject();
}
