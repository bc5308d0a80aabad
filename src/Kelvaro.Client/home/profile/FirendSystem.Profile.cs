using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>The profile page (tab 3): one player's name, level, win and loss shares, speed, accuracy, rank and dressed figure.</summary>
public sealed partial class FirendSystem
{
    /// <summary>How the profile figure is drawn: another player's figure off the match, a "face" item on "Face".</summary>
    public static readonly SlotMapping ProfileMapping = new() { Call = "FirendSystem.showProfile" };

    /// <summary>The look drawn on the profile figure last.</summary>
    public readonly Dictionary<string, Sprite?> ProfileLook = new(StringComparer.Ordinal);

    public void MyProfile() => Profile(scripts_main.UserID);

    public void Profile(string userId) => ProfileContent(userId);

    public void ProfileContent(string userId)
    {
        pressFx?.Play();
        ServerCall.Start(this, Endpoints.UsersProfile, new ProfileRequest(userId), reply =>
        {
            if (!reply.Result || ProfileOf(reply.Data) is not { } user)
            {
                ManageError(Problem);
                return;
            }
            showProfile(user);
            RecentMatches.Show(ProfilePage, reply.Data);
        });
    }

    /// <summary>The profile record of a "/users/profile" reply's data (win share rounded to two places, ties to even), or null without an id.</summary>
    public static UserClass? ProfileOf(ProfileReply d)
    {
        var id = d.Id;
        if (string.IsNullOrEmpty(id)) return null;
        var w = d.WinPercent;
        var win = Math.Round(w * 100, MidpointRounding.ToEven) / 100;
        var loss = w == 0 ? 0 : 1 - win;
        return new UserClass(id, d.Username, d.Character, d.Level, d.ItemsSelect, (float)d.Speed, (float)d.SpeedPercent,
            (float)d.Accuracy, (int)d.RankGlobal, (float)win, (float)loss);
    }

    /// <summary>The integer part of a share as a percentage ("62%"); the tiny error of a float product does not lose a whole point.</summary>
    public static string Percent(float share) =>
        ((int)Math.Floor(Math.Round((double)share * 100, 4))).ToString(CultureInfo.InvariantCulture) + "%";

    public void showProfile(UserClass user)
    {
        ShowPanel();
        SelectTab(3);
        if (Find("ProfileUserContents/Header")?.GetComponent<Image>() is { } header)
        {
            var own = user.userId == scripts_main.UserID;
            header.Sprite = WhoProfile[own ? 0 : 1] ?? header.Sprite;
            if (header.GameObject.Find("HeaderText")?.GetComponent<Text>() is { } title)
                title.Value = I18n.Fields[own ? "friends_profile_mine" : "friends_profile_other"];
        }
        ProfileText("usernameProfile", user.username);
        ProfileText("LevelProfile", user.level.ToString(CultureInfo.InvariantCulture));
        Gauge("percentWinBAR", user.win_percent);
        ProfileText("percentWinInt", Percent(user.win_percent));
        Gauge("percentLossBAR", user.loss_percent);
        ProfileText("percenLossInt", Percent(user.loss_percent));
        Gauge("speedProfileBAR", user.speedBar);
        ProfileText("speedProfileint", user.speed.ToString("R", CultureInfo.InvariantCulture));
        ProfileText("rankTotalInt", user.rank_global.ToString(CultureInfo.InvariantCulture));
        ProfileText("accuracyProfileInt", Percent(user.accuracy));
        Gauge("accuracyProfileBAR", user.accuracy);
        DressProfileFigure(user);
    }

    private GameObject? ProfilePage => Contents.Length > 3 ? Contents[3] : null;

    private void ProfileText(string name, string value)
    {
        if (ProfilePage?.FindDeep(name)?.GetComponent<Text>() is { } t) t.Value = value;
    }

    private void Gauge(string name, float value)
    {
        if (ProfilePage?.FindDeep(name)?.GetComponent<Scrollbar>() is not { } bar) return;
        bar.Size = Math.Clamp(value, 0, 1);
        bar.SetValueWithoutNotify(0);
    }

    /// <summary>Dresses "characterProfile" in the player's character and selected items, over the default part set.</summary>
    private void DressProfileFigure(UserClass user)
    {
        if (Find("characterProfile") is not { } figure) return;
        foreach (var img in figure.SelfAndDescendants().Where(o => o.Tag != "Effect").Select(o => o.GetComponent<Image>()))
            if (img != null) img.Color = Color.White;
        home_shop_charecter_Controller.CharectersList();
        var character = Charecter_Model.Search_Charecter(home_shop_charecter_Controller.AllCharecters, user.charecter);
        Appearance.BuildLook(figure, user.items_select, character, ProfileLook, ProfileMapping);
    }

    /// <summary>Copies the profile's username, as received, to the clipboard.</summary>
    public void CopyUsername()
    {
        pressFx?.Play();
        if (ProfilePage?.FindDeep("usernameProfile")?.GetComponent<Text>() is not { } name) return;
        scripts_main.Clipboard = name.Value;
        scripts_main.ShowToast(I18n.Fields["friends_copied"], false);
    }
}
