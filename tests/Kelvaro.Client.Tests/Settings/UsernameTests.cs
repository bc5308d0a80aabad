/*
 * Checks the renaming of a player on the hub, from the client's own tests of the name to the
 * handling of the server's sealed answer. SetNewUserName reads the input field and either writes a
 * reason to the error line or sends a request, so a test sets the field, calls it and steps the
 * engine. Replies are scripted before the call and encrypted with the session token and IV that
 * OnHub and the client state hold. An accepted name has to reach the stored login, the profile and
 * the name shown on the hub.
 */
using System.Text.Json.Nodes;
using Kelvaro.Client.Tests.Hub;
using Kelvaro.Engine;
using static Kelvaro.Client.Tests.Settings.SettingsFixture;

namespace Kelvaro.Client.Tests.Settings;

public class UsernameTests : GameTest
{
    private static UsernameChanger Changer => Get<UsernameChanger>(TestIds.UsernamePanel);

    /// <summary>
    /// Compares only the end of the URL, so other requests of the hub do not count.
    /// </summary>
    private static bool Asked(HubFixture f) => f.Http.Requests.Any(r => r.Url.EndsWith("/users/user-change", StringComparison.Ordinal));

    /// <summary>
    /// A null key means that the name passes and is sent. The two length cases have 2 and 31
    /// characters, and the malformed ones hold a hyphen, Persian letters or a space.
    /// </summary>
    [Theory]
    [InlineData("New_Name_7", null)]
    [InlineData("", "username_empty")]
    [InlineData("bad-name", "username_malformed")]
    [InlineData("سارا", "username_malformed")]
    [InlineData("name with space", "username_malformed")]
    // Outside the server's 3 to 20 characters: refused with that reason, not sent.
    [InlineData("ab", "username_length")]
    [InlineData("abcdefghij_abcdefghij_abcdefghi", "username_length")]
    // The user name is "sara_1", the display name "Sara": the rename is of the user name.
    [InlineData("sara_1", "username_same")]
    [InlineData("Sara", null)]
    public void The_client_checks_a_new_name_before_asking_the_server(string name, string? errorKey)
    {
        using var f = OnHub();
        var error = errorKey == null ? null : I18n.Fields[errorKey];
        Changer.UsernameInputField!.Value = name;
        Changer.SetNewUserName();
        f.Engine.Step(5);
        Assert.Equal(error == null, Asked(f));
        // The server's answer can write this line too, so the text is compared only where the
        // client itself refused.
        if (error != null) Assert.Equal(error, HubFixture.TextOf("New_UserName_Error"));
    }

    [Fact]
    public void A_second_press_while_a_rename_is_asked_sends_nothing()
    {
        using var f = OnHub();
        // The gate holds back the answer, so the second press comes while the first rename is
        // still open.
        f.Http.Gate = new TaskCompletionSource();
        Changer.UsernameInputField!.Value = "New_Name_7";
        Changer.SetNewUserName();
        f.Engine.Step(3);
        Changer.SetNewUserName();
        f.Engine.Step(3);
        Assert.Single(f.Http.Requests, r => r.Url.EndsWith("/users/user-change", StringComparison.Ordinal));
        // Lets the held request end, so nothing is left waiting on the gate.
        f.Http.Gate.SetResult();
    }

    [Fact]
    public void With_no_renames_left_the_panel_opens_with_the_reason_and_without_its_submit_button()
    {
        // The callback runs after the fixture has set 2 changes and before the scene loads, so the
        // panel is built with 0.
        using var f = OnHub(() => KelvaroGame.Current.Profile.UsernameChanges = 0);
        Assert.Equal(UsernameChanger.CannotChange, HubFixture.TextOf("New_UserName_Error"));
        Assert.Null(GameObject.Find(UsernameChanger.SubmitButtonName));
        Assert.Contains("Changes left: 0", HubFixture.TextOf("title_changeusername"));
        Changer.UsernameInputField!.Value = "Other_Name";
        // Called directly, as there is no button to press: the method has to refuse by itself.
        Changer.SetNewUserName();
        f.Engine.Step(5);
        Assert.False(Asked(f));
    }

    [Fact]
    public void A_taken_name_shows_both_error_lines_and_an_accepted_one_becomes_the_login_name()
    {
        using var f = OnHub();
        f.Http.Reply = (_, _) => SealedReply(Endpoints.UsersUserChange, false, new JsonObject { ["error_code"] = 10 });
        Changer.UsernameInputField!.Value = "Taken_Name";
        Changer.SetNewUserName();
        Assert.True(f.RunUntil(() => HubFixture.TextOf("New_UserName_Error") != "", 5));
        // The first line is the general failure, the second the reason that belongs to error_code
        // 10.
        Assert.Equal("The user name could not be changed\nThat user name is taken", HubFixture.TextOf("New_UserName_Error"));
        // The new name travels as encrypted JSON in the form field "code"; Single also fails if
        // the field is missing or sent twice.
        var code = FormEncoding.ParseBody(f.Http.Requests.Last().Body).Single(kv => kv.Key == "code").Value;
        Assert.Equal("Taken_Name", AesEnvelope.Decrypt(code, Endpoints.UsersUserChange.Password("tok"), ClientState.State.IV)!["username"]!.GetValue<string>());

        f.Http.Reply = (_, _) => SealedReply(Endpoints.UsersUserChange, true, new JsonObject { ["username"] = "Free_Name", ["username_change"] = 1 });
        // Puts the panel in its shown state, so that the last check sees it close.
        ClientState.ShowingScale(HubFixture.Obj(TestIds.UsernamePanel));
        Changer.UsernameInputField!.Value = "Free_Name";
        Changer.SetNewUserName();
        Assert.True(f.RunUntil(() => StoredSettings.GetString("user") == "Free_Name", 5));
        Assert.Equal("Free_Name", KelvaroGame.Current.Profile.Username);
        // The player chose the display name "Sara": it stays the name shown, on the hub as in a match.
        Assert.Equal("Sara", KelvaroGame.Current.Profile.DisplayName);
        Assert.Equal("Sara", HubFixture.TextOf("name"));
        // The fixture began with 2; the reply's username_change is the number left.
        Assert.Equal(1, KelvaroGame.Current.Profile.UsernameChanges);
        f.Engine.Step(40);
        Assert.False(HubFixture.Shown(TestIds.UsernamePanel));
    }

    [Fact]
    public void A_player_shown_by_the_user_name_is_shown_by_the_new_one()
    {
        // Both names are "sara_1" here, and that equality is what makes the display name follow
        // the rename.
        using var f = OnHub(() => KelvaroGame.Current.Profile.DisplayName = KelvaroGame.Current.Profile.Username);
        f.Http.Reply = (_, _) => SealedReply(Endpoints.UsersUserChange, true, new JsonObject { ["username"] = "Free_Name", ["username_change"] = 1 });
        Changer.UsernameInputField!.Value = "Free_Name";
        Changer.SetNewUserName();
        Assert.True(f.RunUntil(() => StoredSettings.GetString("user") == "Free_Name", 5));
        Assert.Equal(("Free_Name", "Free_Name"), (KelvaroGame.Current.Profile.DisplayName, HubFixture.TextOf("name")));
    }

    [Fact]
    public void A_rename_lost_in_transfer_goes_back_to_start_up()
    {
        using var f = OnHub();
        // A failed transfer brings no answer at all, unlike a refusal, which keeps the player on
        // the panel with an error.
        f.Http.Reply = (_, _) => HttpResult.Failed("connection refused");
        Changer.UsernameInputField!.Value = "Lost_Name";
        Changer.SetNewUserName();
        Assert.True(f.RunUntil(() => f.Scene == "connect", 5));
        // Without an answer from the server the new name must not be stored as the login.
        Assert.Equal("", StoredSettings.GetString("user"));
    }
}
