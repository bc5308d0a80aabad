using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Friends;

public sealed partial class FriendsController
{
    /// <summary>Starts a challenge of a friend: the stage picker when the friend is online, the offline notice when not.</summary>
    public void PopUpGameReq(UserInfo u, GameObject? button)
    {
        PressFx?.Play();
        var row = u.GameObject;
        var searchResult = row.GetComponent<RowMenu>()?.SearchResult ?? false;
        if (!u.Friend)
        {
            var inUse = searchResult ? row.GetComponent<RowMenu>()?.Menu?.Find("GameReq") : row.Find("GameReq");
            if (inUse != null) inUse.Transform.LocalScale = Vec3.Zero;
        }
        else if (KelvaroGame.Current.Friends.Online.Contains(u.UserId))
        {
            CloseMenus(null);
            if (Find("FriendGameLevelList") is { } picker)
            {
                picker.SetAsLastSibling();
                ClientState.ShowingScale(picker);
            }
            GameLevelList();
            SelectedFriendID = u.UserId;
            Enable(button, false);
            _challengeButton = button;
        }
        else ShowManageError(FriendIsOffline, closePicker: false);
        ShowPopUpButtons(row, u);
    }

    // The challenge button whose picker is open: disabled until the picker closes.
    private GameObject? _challengeButton;

    /// <summary>The picker's cancel: it closes, and the challenge button that opened it can be pressed again.</summary>
    public void ClosePicker()
    {
        PressFx?.Play();
        ClientState.HidingScale(Find("FriendGameLevelList"));
        if (_challengeButton is { Destroyed: false } button) Enable(button, true);
        _challengeButton = null;
    }

    private void ShowManageError(string text, bool closePicker)
    {
        var popup = Kelvaro.Engine.GameObject.Find("GameRequestsPopups/Manage_Error");
        if (popup?.Find("BG/Manage_Error_Text")?.GetComponent<Text>() is { } t) t.Value = text;
        if (closePicker) ClientState.HidingScale(Find("FriendGameLevelList"));
        if (popup == null) return;
        popup.SetAsLastSibling();
        ClientState.ShowingScale(popup);
    }

    private static double FeeOf(int stage) =>
        stage >= 0 && stage < ClientState.State.Stages.Count ? ClientState.State.Stages[stage].Fee : 0;

    /// <summary>Fills the stage strip: each stage's price, coloured by whether the player can pay it; the strip's ten positions.</summary>
    public void GameLevelList()
    {
        for (var i = 0; i < GameLevels.Count; i++)
        {
            var button = GameLevels[i];
            var known = i < ClientState.State.Stages.Count;
            button.SetActive(known);
            if (!known) continue;
            var fee = FeeOf(i);
            var coin = button.Find("GameLevel_Coin");
            var affordable = Wallet.Coins >= fee;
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
                    price.Color = affordable ? Color.White : HomeConnection.Red;
                }
            }
            if (button.Find("Highlite")?.GetComponent<Image>() is { } glow) glow.Sprite = Highlight[affordable ? 0 : 1];
            if (button.Find("LevelIcon")?.GetComponent<Image>() is { } icon)
            {
                var g = affordable ? 1f : 0.5f;
                icon.Color = new Color(g, g, g, 1);
            }
        }
        _strip ??= Find("Friends_GameLevel_Scroll View/GameLevels_Scrollbar_Horizontal")?.GetComponent<Scrollbar>();
        if (_strip == null) return;
        _strip.NumberOfSteps = 10;
        _strip.Size = 0;
        // A stage chosen at an earlier opening stays chosen (the strip shows it without choosing again).
        if (SelectedGameLevel >= 0)
        {
            _strip.SetValueWithoutNotify(SelectedGameLevel / 9f);
            ShowSelection(SelectedGameLevel);
        }
        else
        {
            _strip.SetValueWithoutNotify(0);
            ShowArrows(0);
        }
    }

    /// <summary>The strip position of a scrollbar value: 0 to 9.</summary>
    public static int LevelOf(float v)
    {
        var k = (int)Math.Round(v * 1000.0, MidpointRounding.ToEven) / 100;
        return k >= 10 ? 9 : Math.Max(0, k);
    }

    /// <summary>The strip moved: the stage under its position is chosen.</summary>
    public void SelectFromValue(float v) => ShowSelection(LevelOf(v));

    /// <summary>Chooses a stage of the strip by pressing its button.</summary>
    public void SelectLevel(int k)
    {
        PressFx?.Play();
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
        SelectedGameLevel = k;
        if (Find("Select_Level")?.GetComponent<Image>() is { } select)
            select.Sprite = SelectSprite[Wallet.Coins >= FeeOf(k) ? 0 : 1] ?? select.Sprite;
    }

    public void NextLevel()
    {
        PressFx?.Play();
        if (_strip != null) _strip.Value += 0.1f;
    }

    public void PrevLevel()
    {
        PressFx?.Play();
        if (_strip != null) _strip.Value -= 0.1f;
    }

    /// <summary>Sends the challenge of the chosen stage to the chosen friend (when a stage is chosen and affordable and the friend is still online).</summary>
    public void ManageGameRequest()
    {
        PressFx?.Play();
        if (SelectedGameLevel < 0)
        {
            Log.Debug("challenge: no stage chosen yet");
            return;
        }
        if (Wallet.Coins < FeeOf(SelectedGameLevel))
        {
            Log.Debug($"challenge: stage {SelectedGameLevel} costs more than the player has");
            return;
        }
        if (!KelvaroGame.Current.Friends.Online.Contains(SelectedFriendID))
        {
            ShowManageError(FriendWentOffline, closePicker: true);
            return;
        }
        if (SearchByUserID(SelectedFriendID) is { Request: true }) return;
        Log.Debug($"challenge: {SelectedFriendID} on stage {SelectedGameLevel}");
        ClientState.State.RoomLevel = SelectedGameLevel;
        var request = new ChallengeSend(SelectedFriendID, SelectedGameLevel);
        if (HomeConnection.State.Instance is { } home) home.SendGameRequest(request);
        else
        {
            Log.Warning("friends: no home socket; the challenge was not sent");
            ClientState.HidingScale(Find("FriendGameLevelList"));
        }
    }

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        /// <summary>The panel of the loaded hub.</summary>
        public FriendsController? Instance { get; set; }
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
