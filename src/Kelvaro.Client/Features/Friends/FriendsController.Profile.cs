using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Friends;

/// <summary>The profile page (tab 3): one player's name, level, win and loss shares, speed, accuracy, rank and dressed figure.</summary>
public sealed partial class FriendsController
{
    /// <summary>How the profile figure is drawn: another player's figure off the match, a "face" item on "Face".</summary>
    public static readonly SlotMapping ProfileMapping = new() { Call = "FriendsController.ShowProfile" };

    /// <summary>The look drawn on the profile figure last.</summary>
    public readonly Dictionary<string, Sprite?> ProfileLook = new(StringComparer.Ordinal);

    public void MyProfile() => Profile(KelvaroGame.Current.Profile.Id);

    public void Profile(string userId) => ProfileContent(userId);

    public void ProfileContent(string userId)
    {
        PressFx?.Play();
        ServerCall.Start(this, Endpoints.UsersProfile, new ProfileRequest(userId), reply =>
        {
            if (!reply.Result || ProfileOf(reply.Data) is not { } user)
            {
                ManageError(Problem);
                return;
            }
            ShowProfile(user);
            RecentMatches.Show(ProfilePage, reply.Data);
        });
    }

    /// <summary>The profile record of a "/users/profile" reply's data (win share rounded to two places, ties to even), or null without an id.</summary>
    public static UserInfo? ProfileOf(ProfileReply d)
    {
        var id = d.Id;
        if (string.IsNullOrEmpty(id)) return null;
        var w = d.WinPercent;
        var win = Math.Round(w * 100, MidpointRounding.ToEven) / 100;
        var loss = w == 0 ? 0 : 1 - win;
        return new UserInfo(id, d.Username, d.Character, d.Level, WireMessage.List<WornItem>(d.ItemsSelect), (float)d.Speed, (float)d.SpeedPercent,
            (float)d.Accuracy, (int)d.RankGlobal, (float)win, (float)loss);
    }

    /// <summary>The integer part of a share as a percentage ("62%"); the tiny error of a float product does not lose a whole point.</summary>
    public static string Percent(float share) =>
        ((int)Math.Floor(Math.Round((double)share * 100, 4))).ToString(CultureInfo.InvariantCulture) + "%";

    public void ShowProfile(UserInfo user)
    {
        ShowPanel();
        SelectTab(3);
        if (Find("ProfileUserContents/Header")?.GetComponent<Image>() is { } header)
        {
            var own = user.UserId == KelvaroGame.Current.Profile.Id;
            header.Sprite = WhoProfile[own ? 0 : 1] ?? header.Sprite;
            if (header.GameObject.Find("HeaderText")?.GetComponent<Text>() is { } title)
                title.Value = I18n.Fields[own ? "friends_profile_mine" : "friends_profile_other"];
        }
        ProfileText("usernameProfile", user.Username);
        ProfileText("LevelProfile", user.Level.ToString(CultureInfo.InvariantCulture));
        Gauge("percentWinBAR", user.WinPercent);
        ProfileText("percentWinInt", Percent(user.WinPercent));
        Gauge("percentLossBAR", user.LossPercent);
        ProfileText("percenLossInt", Percent(user.LossPercent));
        Gauge("speedProfileBAR", user.SpeedBar);
        ProfileText("speedProfileint", user.Speed.ToString("R", CultureInfo.InvariantCulture));
        ProfileText("rankTotalInt", user.RankGlobal.ToString(CultureInfo.InvariantCulture));
        ProfileText("accuracyProfileInt", Percent(user.Accuracy));
        Gauge("accuracyProfileBAR", user.Accuracy);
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
    private void DressProfileFigure(UserInfo user)
    {
        if (Find("characterProfile") is not { } figure) return;
        foreach (var img in figure.SelfAndDescendants().Where(o => o.Tag != "Effect").Select(o => o.GetComponent<Image>()))
            if (img != null) img.Color = Color.White;
        CharacterCatalogue.ReadCharacters();
        var character = CharacterModel.SearchCharacter(CharacterCatalogue.Characters, user.Character);
        Appearance.BuildLook(figure, user.Worn, character, ProfileLook, ProfileMapping);
    }

    /// <summary>Copies the profile's username, as received, to the clipboard.</summary>
    public void CopyUsername()
    {
        PressFx?.Play();
        if (ProfilePage?.FindDeep("usernameProfile")?.GetComponent<Text>() is not { } name) return;
        ClientState.Clipboard = name.Value;
        ClientState.ShowToast(I18n.Fields["friends_copied"], false);
    }
}
