/*
 * Runs a friend challenge from the press of a challenge button to the hand-over to the home
 * socket. PopUpGameReq opens the stage picker for an online friend and keeps the id in
 * Selected_Friend_ID. The strip, its arrows and the stage buttons then lead to ShowSelection,
 * which stores the stage in Selected_Game_Level. ManageGameRequest reads both fields, checks coins
 * and presence, and sends. The arrows only move the strip's value, so they depend on the listener
 * that Start adds to it.
 */
using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client;

public sealed partial class FirendSystem
{
    /// <summary>Starts a challenge of a friend: the stage picker when the friend is online, the offline notice when not.</summary>
    public void PopUpGameReq(UserClass u, GameObject? button)
    {
        pressFx?.Play();
        var row = u.GameObject;
        var searchResult = row.GetComponent<RowMenu>()?.SearchResult ?? false;
        if (!u.friend)
        {
            // The search result keeps its challenge button inside the menu, a list row directly on
            // the row. A row without a RowMenu counts as a list row.
            var inUse = searchResult ? row.GetComponent<RowMenu>()?.Menu?.Find("GameReq") : row.Find("GameReq");
            if (inUse != null) inUse.Transform.LocalScale = Vec3.Zero;
        }
        else if (scripts_main.onlineFriends.Contains(u.userId))
        {
            CloseMenus(null);
            if (Find("FriendGameLevelList") is { } picker)
            {
                picker.SetAsLastSibling();
                scripts_main.Showing_Scale(picker);
            }
            GameLevelList();
            Selected_Friend_ID = u.userId;
            Enable(button, false);
        }
        else ShowManageError(FriendIsOffline, closePicker: false);
        // Runs after each of the three branches, so the menu's buttons and bindings match the
        // player's flags again.
        ShowPopUpBtns(row, u);
    }

    private void ShowManageError(string text, bool closePicker)
    {
        var popup = Kelvaro.Engine.GameObject.Find("GameRequestsPopups/Manage_Error");
        if (popup?.Find("BG/Manage_Error_Text")?.GetComponent<Text>() is { } t) t.Value = text;
        // Comes before the return for a missing popup, so the picker closes even when there is no
        // notice to show.
        if (closePicker) scripts_main.Hiding_Scale(Find("FriendGameLevelList"));
        if (popup == null) return;
        popup.SetAsLastSibling();
        scripts_main.Showing_Scale(popup);
    }

    /// <summary>
    /// An index outside level_game, such as the -1 of no choice, gives 0 instead of throwing, so
    /// callers need no range check.
    /// </summary>
    private static double FeeOf(int stage) =>
        stage >= 0 && stage < scripts_main.level_game.Count ? StageRule.Of(scripts_main.level_game[stage]).Fee : 0;

    /// <summary>Fills the stage strip: each stage's price, coloured by whether the player can pay it; the strip's ten positions.</summary>
    public void GameLevelList()
    {
        for (var i = 0; i < GameLevels.Count; i++)
        {
            var button = GameLevels[i];
            var known = i < scripts_main.level_game.Count;
            // Buttons beyond the known stages are switched off and get no price.
            button.SetActive(known);
            if (!known) continue;
            var fee = FeeOf(i);
            var coin = button.Find("GameLevel_Coin");
            var affordable = scripts_main.coin >= fee;
            if (fee <= 0)
            {
                if (coin != null) coin.Transform.LocalScale = Vec3.Zero;
            }
            else if (coin != null)
            {
                coin.Transform.LocalScale = Vec3.One;
                if (coin.Find("coinText")?.GetComponent<Text>() is { } price)
                {
                    price.Value = fee.ToString(CultureInfo.InvariantCulture);
                    price.Color = affordable ? Color.White : socket_request.Red;
                }
            }
            if (button.Find("Highlite")?.GetComponent<Image>() is { } glow) glow.Sprite = highlite[affordable ? 0 : 1];
            if (button.Find("LevelIcon")?.GetComponent<Image>() is { } icon)
            {
                var g = affordable ? 1f : 0.5f;
                icon.Color = new Color(g, g, g, 1);
            }
        }
        _strip ??= Find("Friends_GameLevel_Scroll View/GameLevels_Scrollbar_Horizontal")?.GetComponent<Scrollbar>();
        if (_strip == null) return;
        // Ten positions have nine gaps between them, so position k stands at value k / 9: stage 3
        // at about 0.333.
        _strip.NumberOfSteps = 10;
        _strip.Size = 0;
        // A stage chosen at an earlier opening stays chosen (the strip shows it without choosing again).
        if (Selected_Game_Level >= 0)
        {
            _strip.SetValueWithoutNotify(Selected_Game_Level / 9f);
            ShowSelection(Selected_Game_Level);
        }
        else
        {
            // The strip stands at position 0 but Selected_Game_Level stays -1, so
            // ManageGameRequest sends nothing until a stage is really chosen.
            _strip.SetValueWithoutNotify(0);
            ShowArrows(0);
        }
    }

    /// <summary>The strip position of a scrollbar value: 0 to 9.</summary>
    public static int LevelOf(float v)
    {
        // Rounds to thousandths before the integer division, because a float can fall just short
        // of its step: 0.7f is slightly below 0.7, yet gives 700 and position 7, where plain
        // truncation would give 6. The value 4 / 9 gives 444 and position 4.
        var k = (int)Math.Round(v * 1000.0, MidpointRounding.ToEven) / 100;
        // The value 1 gives 10, which belongs to the last position, 9; negative values end at 0.
        return k >= 10 ? 9 : Math.Max(0, k);
    }

    /// <summary>The strip moved: the stage under its position is chosen.</summary>
    public void SelectFromValue(float v) => ShowSelection(LevelOf(v));

    /// <summary>Chooses a stage of the strip by pressing its button.</summary>
    public void SelectLevel(int k)
    {
        pressFx?.Play();
        // Moved without notifying, so the stage is chosen once, by the call below.
        if (_strip != null) _strip.SetValueWithoutNotify(k / 9f);
        ShowSelection(k);
    }

    private void ShowArrows(int k)
    {
        if (Find("PrevLevel") is { } prev) prev.Transform.LocalScale = k >= 1 ? Vec3.One : Vec3.Zero;
        if (Find("NextLevel") is { } next) next.Transform.LocalScale = k < 9 ? Vec3.One : Vec3.Zero;
    }

    private void ShowSelection(int k)
    {
        ShowArrows(k);
        for (var i = 0; i < GameLevels.Count; i++)
        {
            var chosen = i == k;
            GameLevels[i].Transform.LocalScale = chosen ? new Vec3(1.5f, 1.5f, 1) : Vec3.One;
            GameLevels[i].Find("Highlite")?.SetActive(chosen);
        }
        Selected_Game_Level = k;
        // The picture tells whether the chosen stage is affordable; an unset sprite leaves the
        // current one in place.
        if (Find("Select_Level")?.GetComponent<Image>() is { } select)
            select.Sprite = selectSprite[scripts_main.coin >= FeeOf(k) ? 0 : 1] ?? select.Sprite;
    }

    public void NextLevel()
    {
        pressFx?.Play();
        // Set with notification, so the strip's listener does the choosing: from stage 4, 0.444 +
        // 0.1 = 0.544, which LevelOf reads as 5.
        if (_strip != null) _strip.Value += 0.1f;
    }

    public void PrevLevel()
    {
        pressFx?.Play();
        if (_strip != null) _strip.Value -= 0.1f;
    }

    /// <summary>Sends the challenge of the chosen stage to the chosen friend (when a stage is chosen and affordable and the friend is still online).</summary>
    public void ManageGameRequest()
    {
        pressFx?.Play();
        if (Selected_Game_Level < 0)
        {
            Log.Info("challenge: no stage chosen yet");
            return;
        }
        // Only compares; no coins are taken here.
        if (scripts_main.coin < FeeOf(Selected_Game_Level))
        {
            Log.Info($"challenge: stage {Selected_Game_Level} costs more than the player has");
            return;
        }
        // Presence can change while the picker is open, so it is read again here.
        if (!scripts_main.onlineFriends.Contains(Selected_Friend_ID))
        {
            ShowManageError(FriendWentOffline, closePicker: true);
            return;
        }
        // A friend whose row carries the request flag gets no challenge; a friend without a row
        // passes this check.
        if (SearchByUserID(Selected_Friend_ID) is { request: true }) return;
        Log.Info($"challenge: {Selected_Friend_ID} on stage {Selected_Game_Level}");
        scripts_main.room_level = Selected_Game_Level;
        var request = new ChallengeSend(Selected_Friend_ID, Selected_Game_Level);
        if (socket_request.instance is { } home) home.SendGameRequest(request);
        else
        {
            Log.Warning("friends: no home socket; the challenge was not sent");
            scripts_main.Hiding_Scale(Find("FriendGameLevelList"));
        }
    }
}
