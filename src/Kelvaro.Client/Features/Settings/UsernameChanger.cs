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
    public const string CannotChange = "شما نمی توانید نام کاربری خود را تغییر دهید";
    public const string SubmitButtonName = "change_username_SubmitBTN";

    // ---- set with the scene ----
    public AudioSource? PressFx;
    public Text? Title, Error;
    public InputField? UsernameInputField;

    protected override void Start()
    {
        if (Title != null)
            Title.Value = "نام کاربري جديد را وارد کنيد!\nتعداد دفعات مجاز: " + ClientState.State.UsernameChange.ToString(CultureInfo.InvariantCulture)
                + "\nکارکتر های مجاز: حروف کوچک و بزرگ انگلیسی و همچنین حرف آندرلاین ) _ ( تعداد حروف مجاز حداقل 3 حرف";
        if (ClientState.State.UsernameChange == 0) Refuse();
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
        if (ClientState.State.UsernameChange == 0) Refuse();
        if (text.Length == 0) { SetError("نام کاربری نمی تواند خالی باشد"); return; }
        if (ClientState.State.UsernameChange == 0) { SetError(CannotChange); return; }
        if (!IsWellFormed(text)) { SetError("ساختار نام کاربری وارد شده معتبر نیست"); return; }
        if (text == ClientState.State.PlayerName) { SetError("نام کاربری متفاوتی را وارد نمایید"); return; }
        // The least length is the server's to enforce.
        StartRoutine(SendUsername(text));
    }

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
            ClientState.State.Username = username;
            ClientState.State.PlayerName = username;
            if (reply.Data.UsernameChange is { } left) ClientState.State.UsernameChange = left;
            if (Kelvaro.Engine.GameObject.Find("name")?.GetComponent<Text>() is { } name) name.Value = username;
            if (HubController.State.Instance is { } hub) hub.NameMe = username;
            ClientState.HidingScale(Kelvaro.Engine.GameObject.Find(TestIds.UsernamePanel));
            yield break;
        }
        var message = "تغییر نام کاربری با خطا مواجه شد";
        if (reply.Data.ErrorCode == 10) message += "\nاین نام کاربری وجود دارد";
        SetError(message);
    }
}
