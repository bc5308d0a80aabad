using System.Collections;
using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Settings;

/// <summary>
/// The mobile number panel: a number box where the player asks for a code, and a code box where
/// the code (typed, or filled in by the SMS receiver) is checked. The code's deadline is kept in
/// stored settings, so closing the panel or restarting the game inside the code window comes back
/// to the code box with the countdown running.
/// </summary>
public sealed class PhoneNumberSystem : Component
{
    private ClientPlatform? _platform;
    /// <summary>The machine's services, handed in by the phone panel (one made bare takes its game's).</summary>
    public ClientPlatform Platform { get => _platform ??= ClientPlatform.Current; init => _platform = value; }

    public const string PhoneNumberKey = "phone_number";
    public const string MobileTempKey = "mobile_temp";
    public const string ValidatingKey = "validating-phone-number";

    // ---- set with the scene ----
    public InputField? PhoneNumber;
    public InputField? VerifyCode;
    public GameObject? InputBox, ConfirmBox;
    public Text? Status, Error;
    public GameObject? Blur;

    // ---- run time ----
    public bool IsWaiting;
    public string PhoneNumberTimer = "phone_number_timer";
    public Routine? Timer;
    private SmsReceiver? _subscribed;

    private static string Tr(string key) => I18n.Fields[key];

    protected override void Start() => Load();

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.MessageReceived -= OnSMSReceive;
        _subscribed = null;
    }

    /// <summary>The panel's scene-load step: the SMS subscription, and the box the stored state asks for.</summary>
    private void Load()
    {
        if (_subscribed == null)
        {
            _subscribed = Platform.Sms;
            _subscribed.MessageReceived += OnSMSReceive;
        }
        if (Error != null) Error.Value = "";
        if (StoredSettings.GetInt(ValidatingKey, 0) == 1)
        {
            IsWaiting = true;
            ShowCodeEntry();
        }
        else ShowNumberEntry();
    }

    public void Open()
    {
        if (Blur != null)
        {
            Blur.SetAsLastSibling();
            Blur.Transform.LocalScale = new Vec3(1, 1, 1);
        }
        GameObject.SetAsLastSibling();
        ClientState.ShowingScale(GameObject);
        Load();
    }

    public void Close()
    {
        if (Blur != null) Blur.Transform.LocalScale = new Vec3(0, 0, 0);
        ClientState.HidingScale(GameObject);
    }

    public void Submit()
    {
        if (_asking is { Running: true }) return;
        if (PhoneValidation()) _asking = StartRoutine(MobileApi(false));
    }

    public void Verify()
    {
        if (_asking is { Running: true }) return;
        _asking = StartRoutine(MobileApi(true));
    }

    // One call at a time: a second press while one is asked sends nothing.
    private Routine? _asking;

    /// <summary>
    /// The text with every decimal digit of any script (Persian ۰–۹, Arabic-Indic ٠–٩) written as
    /// the ASCII digit of the same value; other characters as they are.
    /// </summary>
    public static string AsciiDigits(string text) => string.Create(text.Length, text, (span, source) =>
    {
        for (var i = 0; i < source.Length; i++)
        {
            var value = CharUnicodeInfo.GetDecimalDigitValue(source[i]);
            span[i] = value >= 0 ? (char)('0' + value) : source[i];
        }
    });

    /// <summary>Whether the number box holds a whole number (a sign and surrounding spaces allowed), in any script's digits.</summary>
    public bool PhoneValidation()
    {
        var text = AsciiDigits(PhoneNumber?.Value ?? "");
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return true;
        var invalid = Tr("mobile_invalid");
        ClientState.ShowToast(invalid, false);
        if (Error != null) Error.Value = invalid;
        return false;
    }

    /// <summary>A received SMS: its digits, in order, go into the code box.</summary>
    public void OnSMSReceive(object? o, string arg)
    {
        if (GameObject == null || GameObject.Destroyed) return;
        var digits = new string(AsciiDigits(arg ?? "").Where(c => c is >= '0' and <= '9').ToArray());
        VerifyCode?.SetTextWithoutNotify(digits);
        Log.Debug("sms: a code arrived");
    }

    // ---- the boxes ----

    private static void Box(GameObject? box, bool enter)
    {
        if (box?.GetComponent<Animator>() is not { } animator) return;
        animator.SetBool("Enter", enter);
        animator.SetBool("Exit", !enter);
    }

    private void ShowNumberEntry()
    {
        Box(InputBox, true);
        Box(ConfirmBox, false);
    }

    private void ShowCodeEntry()
    {
        Box(InputBox, false);
        Box(ConfirmBox, true);
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (!IsWaiting || StoredSettings.GetInt(ValidatingKey, 0) != 1)
        {
            if (Status != null)
                Status.Value = StoredSettings.HasKey(PhoneNumberKey) ? Tr("EditMobileNumber") : Tr("EnterMobileNumber") + "\n" + Tr("recomendationVelmoran");
            return;
        }
        var deadline = Deadline();
        if (deadline is not { } t || t <= Platform.Clock.UtcNow)
        {
            StoredSettings.DeleteKey(PhoneNumberTimer);
            StoredSettings.DeleteKey(MobileTempKey);
            StoredSettings.SetInt(ValidatingKey, 0);
            ShowNumberEntry();
            StopRoutine(Timer);
            Timer = null;
            IsWaiting = false;
            return;
        }
        if (Timer == null && Status != null)
            Timer = StartRoutine(ClientState.Timer2(t, Status.GameObject, Tr("EnterMobileConfirmCode") + "\n" + Tr("mobile_time_left") + "\n"));
    }

    /// <summary>The stored deadline of the awaited code (UTC), or null when none is stored or it cannot be read.</summary>
    public DateTime? Deadline()
    {
        var text = StoredSettings.GetString(PhoneNumberTimer, "");
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? DateTime.SpecifyKind(t, DateTimeKind.Utc)
            : null;
    }

    // ---- the server call ----

    public IEnumerator MobileApi(bool verify)
    {
        if (Error != null) Error.Value = "";
        var request = new MobileRequest(
            StoredSettings.HasKey(MobileTempKey) ? StoredSettings.GetString(MobileTempKey, "") : AsciiDigits(PhoneNumber?.Value ?? "").Trim(),
            verify, verify ? AsciiDigits(VerifyCode?.Value ?? "") : null);
        ServerReply<MobileReply>? reply = null;
        yield return ServerCall.Session(Endpoints.UsersMobile, request, r => reply = r);
        // No answer, or a status other than 200: logged by the call; the boxes stay as they are.
        if (reply == null) yield break;
        var data = reply.Data;
        if (reply.Result && !verify)
        {
            StoredSettings.SetString(MobileTempKey, data.Mobile ?? "");
            var seconds = data.CodeExpired ?? 0;
            StoredSettings.SetString(PhoneNumberTimer, Platform.Clock.UtcNow.AddSeconds(seconds).ToString("O", CultureInfo.InvariantCulture));
            StoredSettings.SetInt(ValidatingKey, 1);
            IsWaiting = true;
            Box(InputBox, false);
            yield return Wait.Seconds(1);
            // A code that expired during the second leaves the number box in place.
            if (IsWaiting) Box(ConfirmBox, true);
        }
        else if (reply.Result)
        {
            if (data.MobileValidate == true)
            {
                Box(ConfirmBox, false);
                ClientState.HidingScale(GameObject);
                StoredSettings.SetString(PhoneNumberKey, data.Mobile ?? "");
                StoredSettings.SetInt(ValidatingKey, 0);
                // The verified number is no longer pending: a later request takes the number box's text.
                StoredSettings.DeleteKey(MobileTempKey);
                StoredSettings.DeleteKey(PhoneNumberTimer);
                IsWaiting = false;
                StopRoutine(Timer);
                Timer = null;
                if (Blur != null) Blur.Transform.LocalScale = new Vec3(0, 0, 0);
            }
            else ClientState.ShowToast(Tr("mobile_not_confirmed"), false);
        }
        else
        {
            ClientState.ShowToast(Tr("mobile_register_failed"), false);
            if (reply.Code is 10 or 20 or 30 or 40 or 50 && Error != null)
                Error.Value = "\n" + Tr("error_code_" + reply.Code.Value.ToString(CultureInfo.InvariantCulture) + "_mobile");
        }
    }
}
