/*
 * Drives the mobile-number panel of the hub against a scripted HTTP server and checks the two
 * boxes, the error line and the stored settings it leaves. A test scripts the reply before it
 * submits, because the answer is handled while the engine is stepped, and then steps until the
 * effect shows. A pending request lives in the stored keys mobile_temp, validating-phone-number
 * and phone_number_timer, so a test can write them before the home scene loads to stand for an
 * earlier visit.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Client.Tests.Hub;
using static Kelvaro.Client.Tests.Settings.SettingsFixture;

namespace Kelvaro.Client.Tests.Settings;

public class PhoneNumberTests : GameTest
{
    /// <summary>
    /// Looked up by object name at each use, so the hub must be loaded first.
    /// </summary>
    private static PhoneNumberSystem Phone => Get<PhoneNumberSystem>("PhoneNumber_Panel");

    /// <summary>
    /// Outer spaces are allowed and inner separators are not: "  09121234567 " sends a request and
    /// leaves the error line empty, while "0912-123-4567" sends nothing and shows the Persian
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData("+989121234567", true)]
    [InlineData("  09121234567 ", true)]
    [InlineData("0912-123-4567", false)]
    [InlineData("0912 123 4567", false)]
    public void The_number_check_takes_a_signed_whole_number_with_spaces_around_it(string text, bool accepted)
    {
        using var f = OnHub();
        Phone.Open();
        Phone.PhoneNumber!.Value = text;
        Phone.Submit();
        f.Engine.Step(5);
        var asked = f.Http.Requests.Any(r => r.Url.EndsWith("/users/mobile", StringComparison.Ordinal));
        Assert.Equal(accepted, asked);
        Assert.Equal(accepted ? "" : "شماره مجاز نمی باشد", HubFixture.TextOf("PhoneNumber_Error"));
    }

    [Fact]
    public void A_code_request_turns_to_the_code_box_and_the_texted_code_fills_it_with_its_digits_only()
    {
        using var f = OnHub();
        f.Http.Reply = (_, _) => Reply(true, new JsonObject { ["mobile"] = "09121234567", ["code_expired"] = 120 });
        Phone.Open();
        Phone.PhoneNumber!.Value = "+989121234567";
        Phone.Submit();
        Assert.True(f.RunUntil(() => Entering("PhoneNumber_ConfirmBox"), 5));
        Assert.False(Entering("PhoneNumber_InputBox"));
        Assert.Equal("09121234567", StoredSettings.GetString("mobile_temp"));
        Assert.Equal(1, StoredSettings.GetInt("validating-phone-number"));
        var deadline = Phone.Deadline()!.Value;
        // The deadline is 120 s (code_expired) after the reply by the real clock; the low bound
        // leaves 20 s for a slow run.
        Assert.InRange((deadline - DateTime.UtcNow).TotalSeconds, 100, 121);

        // A message to another number is not this device's; one to the number asked for is.
        ClientPlatform.Current.Sms.Deliver("09350000000", "Kelvaro 99999");
        // Frames pass before the check, so a wrongly accepted message would have had time to fill
        // the box.
        f.Engine.Step(5);
        Assert.Equal("", Phone.VerifyCode!.Value);
        ClientPlatform.Current.Sms.Deliver("09121234567", "Your Kelvaro code: 4a8 1-2x7.");
        Assert.True(f.RunUntil(() => Phone.VerifyCode!.Value != "", 3));
        // Only the digits of "4a8 1-2x7." remain, in their order: 4, 8, 1, 2, 7.
        Assert.Equal("48127", Phone.VerifyCode!.Value);

        // Verified: the number is stored, nothing is left pending, the panel closes.
        f.Http.Reply = (_, _) => Reply(true, new JsonObject { ["mobile"] = "09121234567", ["mobile_validate"] = true });
        Phone.Verify();
        Assert.True(f.RunUntil(() => StoredSettings.GetString("phone_number") == "09121234567", 5));
        // The last request is the verification, since its reply has just been stored.
        var sent = f.Http.Requests.Last().Body;
        Assert.Contains("verification_code=48127", sent);
        Assert.Contains("mobile=09121234567", sent);
        Assert.Equal(0, StoredSettings.GetInt("validating-phone-number"));
        Assert.False(StoredSettings.HasKey("mobile_temp"));
        f.Engine.Step(30);
        Assert.False(HubFixture.Shown("PhoneNumber_Panel"));
    }

    [Fact]
    public void Reopening_inside_the_code_window_shows_the_code_box_counting_down_to_the_stored_deadline()
    {
        // The callback runs before the home scene loads, so the panel finds the pending request
        // already stored.
        using var f = OnHub(() =>
        {
            StoredSettings.SetString("mobile_temp", "09121234567");
            StoredSettings.SetInt("validating-phone-number", 1);
            // The deadline is stored as round-trip UTC text, independent of the culture.
            StoredSettings.SetString("phone_number_timer", DateTime.UtcNow.AddSeconds(95).ToString("O", CultureInfo.InvariantCulture));
        });
        Phone.Open();
        f.Engine.Step(3);
        Assert.True(Entering("PhoneNumber_ConfirmBox"));
        Assert.False(Entering("PhoneNumber_InputBox"));
        var status = HubFixture.TextOf("PhoneNumber_Status");
        Assert.StartsWith(I18n.Fields["EnterMobileConfirmCode"], status);
        // 95 s is one whole minute and 35 s, so the text keeps saying 1 minute until those 35 s
        // have passed.
        Assert.Contains("1 " + I18n.Fields["minutes"], status);
    }

    [Fact]
    public void A_code_valid_for_no_time_goes_back_to_the_number_box_on_the_next_frame()
    {
        using var f = OnHub();
        f.Http.Reply = (_, _) => Reply(true, new JsonObject { ["mobile"] = "09121234567", ["code_expired"] = 0 });
        Phone.Open();
        Phone.PhoneNumber!.Value = "09121234567";
        Phone.Submit();
        // The wait stops at the first frame that shows the code pending; the single step after it
        // must already end it.
        Assert.True(f.RunUntil(() => Phone.IsWaiting, 5), "the code request was not answered");
        f.Engine.Step(1);
        Assert.False(Phone.IsWaiting);
        // The box change held back a second does not bring the code box in after all.
        f.Engine.Step(90);
        Assert.False(Phone.IsWaiting);
        Assert.Equal(0, StoredSettings.GetInt("validating-phone-number"));
        Assert.False(StoredSettings.HasKey("mobile_temp"));
        Assert.False(StoredSettings.HasKey("phone_number_timer"));
        Assert.True(Entering("PhoneNumber_InputBox"));
        Assert.False(Entering("PhoneNumber_ConfirmBox"));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(30)]
    [InlineData(50)]
    [InlineData(77)]
    public void A_refusal_shows_its_code_s_message_and_leaves_the_boxes(int code)
    {
        using var f = OnHub();
        f.Http.Reply = (_, _) => Reply(false, new JsonObject { ["code"] = code });
        Phone.Open();
        Phone.PhoneNumber!.Value = "09121234567";
        Phone.Submit();
        Assert.True(f.RunUntil(() => ToastBanner.State.Current?.Showing == "خطا در ثبت شماره", 5));
        // Code 10 gives a line break and the text of error_code_10_mobile; 77 is a code without a
        // text and leaves the line empty.
        var expected = code == 77 ? "" : "\n" + I18n.Fields["error_code_" + code + "_mobile"];
        Assert.Equal(expected, HubFixture.TextOf("PhoneNumber_Error"));
        Assert.True(Entering("PhoneNumber_InputBox"));
        // A refused number must not stay pending, or the next opening would show the code box.
        Assert.False(StoredSettings.HasKey("mobile_temp"));
    }
}
