using System.Collections;
using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Settings;

/// <summary>
/// The user-name panel ("Changeing_Username"): the new name is checked here in a fixed order, then
/// sent sealed; a rename changes the stored login name with it.
/// </summary>
public sealed class UsernameChanger : Component
{
    /// <summary>The hub whose name labels follow a change (set with the panel).</summary>
    public IHub? Hub;
    /// <summary>The refusal shown once no change is left.</summary>
    public static string CannotChange => I18n.Fields["username_cannot_change"];
    public const string SubmitButtonName = "change_username_SubmitBTN";

    // ---- set with the scene ----
    public AudioSource? PressFx;
    public Text? Title, Error;
    public InputField? UsernameInputField;

    protected override void Start()
    {
        if (Title != null)
            Title.Value = string.Format(CultureInfo.InvariantCulture, I18n.Fields["username_title"], KelvaroGame.Current.Profile.UsernameChanges);
        if (KelvaroGame.Current.Profile.UsernameChanges == 0) Refuse();
    }

    private void Refuse()
    {
        SetError(CannotChange);
        if (GameObject.FindDeep(SubmitButtonName) is { } submit) Kelvaro.Engine.GameObject.Destroy(submit);
    }

    private void SetError(string text)
    {
        if (Error != null) Error.Value = text;
    }

    /// <summary>The form rule of a user name: English letters, digits and the underscore only.</summary>
    public static bool IsWellFormed(string name) => name.All(c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_');

    /// <summary>The submit button.</summary>
    public void SetNewUserName()
    {
        PressFx?.Play();
        var text = UsernameInputField?.Value ?? "";
        if (KelvaroGame.Current.Profile.UsernameChanges == 0) Refuse();
        if (text.Length == 0) { SetError(I18n.Fields["username_empty"]); return; }
        if (KelvaroGame.Current.Profile.UsernameChanges == 0) { SetError(CannotChange); return; }
        if (!IsWellFormed(text)) { SetError(I18n.Fields["username_malformed"]); return; }
        // The server takes 3 to 20 characters: a name outside that is refused here with the reason.
        if (text.Length is < 3 or > 20) { SetError(I18n.Fields["username_length"]); return; }
        // The login name is the one renamed (the display name is another, shown on the hub).
        if (text == KelvaroGame.Current.Profile.Username) { SetError(I18n.Fields["username_same"]); return; }
        // The least length is the server's to enforce.
        // One change at a time: a second press while the first is asked sends nothing.
        if (_sending is { Running: true }) return;
        _sending = StartRoutine(SendUsername(text));
    }

    private Routine? _sending;

    public IEnumerator SendUsername(string username)
    {
        ServerReply<UsernameChangeReply>? reply = null;
        CallFailure? failure = null;
        yield return ServerCall.Session(Endpoints.UsersUserChange, new UsernameChangeRequest(username), r => reply = r, onFailure: f => failure = f);
        if (failure == CallFailure.NoResponse)
        {
            // Lost in transfer: back to start-up, as for a status other than 200 (which the call handles).
            ClientState.GoToLevel("connect");
            yield break;
        }
        if (reply == null) yield break;
        if (reply.Result)
        {
            StoredSettings.SetString("user", username);
            // The name shown is the display name when the player chose one; only a player without
            // one is shown by the user name, and so by the new one.
            var profile = KelvaroGame.Current.Profile;
            var shownByUsername = profile.DisplayName.Length == 0 || profile.DisplayName == profile.Username;
            profile.Username = username;
            if (reply.Data.UsernameChange is { } left) profile.UsernameChanges = left;
            if (shownByUsername)
            {
                profile.DisplayName = username;
                if (Kelvaro.Engine.GameObject.Find("name")?.GetComponent<Text>() is { } name) name.Value = username;
                if (Hub != null) Hub.PlayerName = username;
            }
            ClientState.HidingScale(Kelvaro.Engine.GameObject.Find(TestIds.UsernamePanel));
            yield break;
        }
        var message = I18n.Fields["username_change_failed"];
        // The reason by the refusal's code, in the player's words.
        var reason = reply.Data.ErrorCode switch
        {
            10 => "username_taken",
            20 => "username_length",
            30 => "username_cannot_change",
            40 => "username_same",
            _ => null,
        };
        if (reason != null) message += "\n" + I18n.Fields[reason];
        SetError(message);
    }
}
