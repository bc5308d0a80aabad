#pragma warning disable CS8981
using System.Collections;
using System.Globalization;
using Kelvaro.Client.Platform;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>
/// The user-name panel ("Changeing_Username"): the new name is checked here in a fixed order, then
/// sent sealed; a rename changes the stored login name with it.
/// </summary>
public sealed class Home_UsernameChanger : Component
{
    /// <summary>The refusal shown once no change is left.</summary>
    public static string CannotChange => I18n.Fields["username_cannot_change"];
    public const string SubmitButtonName = "change_username_SubmitBTN";

    // ---- set with the scene ----
    public AudioSource? pressFx;
    public Text? title, error;
    public InputField? usernameInputField;

    protected override void Start()
    {
        if (title != null)
            title.Value = string.Format(CultureInfo.InvariantCulture, I18n.Fields["username_title"], scripts_main.username_change);
        if (scripts_main.username_change == 0) Refuse();
    }

    private void Refuse()
    {
        SetError(CannotChange);
        if (GameObject.FindDeep(SubmitButtonName) is { } submit) Kelvaro.Engine.GameObject.Destroy(submit);
    }

    private void SetError(string text)
    {
        if (error != null) error.Value = text;
    }

    /// <summary>The form rule of a user name: English letters, digits and the underscore only.</summary>
    public static bool IsWellFormed(string name) => name.All(c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_');

    /// <summary>The submit button.</summary>
    public void Set_New_UserName()
    {
        pressFx?.Play();
        var text = usernameInputField?.Value ?? "";
        if (scripts_main.username_change == 0) Refuse();
        if (text.Length == 0) { SetError(I18n.Fields["username_empty"]); return; }
        if (scripts_main.username_change == 0) { SetError(CannotChange); return; }
        if (!IsWellFormed(text)) { SetError(I18n.Fields["username_malformed"]); return; }
        // The login name is the one renamed (the display name is another, shown on the hub).
        if (text == scripts_main.username) { SetError(I18n.Fields["username_same"]); return; }
        // The least length is the server's to enforce.
        StartRoutine(UsernameChanger(text));
    }

    public IEnumerator UsernameChanger(string username)
    {
        ServerReply<UsernameChangeReply>? reply = null;
        CallFailure? failure = null;
        yield return ServerCall.Session(Endpoints.UsersUserChange, new UsernameChangeRequest(username), r => reply = r, onFailure: f => failure = f);
        if (failure == CallFailure.NoResponse)
        {
            // Lost in transfer: back to start-up, as for a status other than 200 (which the call handles).
            scripts_main.goToLevel("connect");
            yield break;
        }
        if (reply == null) yield break;
        if (reply.Result)
        {
            StoredSettings.SetString("user", username);
            scripts_main.username = username;
            scripts_main.PlayerName = username;
            if (reply.Data.UsernameChange is { } left) scripts_main.username_change = left;
            if (Kelvaro.Engine.GameObject.Find("name")?.GetComponent<Text>() is { } name) name.Value = username;
            if (home.instance is { } hub) hub.name_me = username;
            scripts_main.Hiding_Scale(Kelvaro.Engine.GameObject.Find("Changeing_Username"));
            yield break;
        }
        var message = I18n.Fields["username_change_failed"];
        if (reply.Data.ErrorCode == 10) message += "\n" + I18n.Fields["username_taken"];
        SetError(message);
    }
}
