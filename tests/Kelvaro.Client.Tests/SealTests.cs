/*
 * Checks how requests are sealed, signed and turned into form fields. AesEnvelope and Digest are
 * tested directly first, then ServerCall.Body and AccountSignature, which build on them. The IV
 * and the key come from the static ClientState, so the constructor resets the session ahead of
 * each test.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Kelvaro.Client.Tests;

public class SealTests : GameTest
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so this runs before every one of them.
    /// </summary>
    public SealTests() => ClientFixture.ResetSession();

    [Fact]
    public void A_sealed_document_opens_with_its_password_and_not_with_another()
    {
        var envelope = AesEnvelope.Encrypt(new JsonObject { ["name"] = "x" }, "", ClientState.State.IV);
        var code = envelope["code"]!.GetValue<string>();
        Assert.Equal("{\"name\":\"x\"}", WireJson.Print(AesEnvelope.Decrypt(code, "", ClientState.State.IV)));
        // A wrong password has to surface as SealException, which callers can catch, and not as
        // garbled text or another exception type.
        foreach (var other in new[] { "a", "token", "tok" + "en" + "sid" })
            Assert.Throws<SealException>(() => AesEnvelope.Decrypt(code, other, ClientState.State.IV));
    }

    /// <summary>
    /// The printed text is 1 + 4 + 1 + 9 + 1 = 16 bytes. PKCS#7 padding would add a whole second
    /// block and give 32, so the length of 16 pins the padding scheme.
    /// </summary>
    [Fact]
    public void A_document_of_exactly_16_bytes_takes_one_block_and_no_padding_block()
    {
        var doc = new JsonObject { ["na"] = "abcdefg" }; // {"na":"abcdefg"}
        Assert.Equal(16, System.Text.Encoding.UTF8.GetByteCount(WireJson.Print(doc)));
        var code = AesEnvelope.Encrypt(doc, "t", ClientState.State.IV)["code"]!.GetValue<string>();
        Assert.Equal(16, Convert.FromBase64String(code).Length);
        Assert.Equal(WireJson.Print(doc), WireJson.Print(AesEnvelope.Decrypt(code, "t", ClientState.State.IV)));
    }

    /// <summary>
    /// The text is fitted to 16 bytes: the 5 characters of "short" are followed by 11 zero bytes,
    /// and of the 19 characters in the last row "XYZ" is cut off.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef", "0123456789abcdef")]
    [InlineData("short", "short\0\0\0\0\0\0\0\0\0\0\0")]
    [InlineData("0123456789abcdefXYZ", "0123456789abcdef")]
    public void Key_text_becomes_a_key_of_the_algorithm_length(string text, string expected)
    {
        using var aes = Aes.Create();
        // Aes.Create starts with a 256-bit key, so the size is set first; the expected keys are 16
        // bytes long.
        aes.KeySize = 128;
        Assert.Equal(System.Text.Encoding.ASCII.GetBytes(expected), AesEnvelope.ConvertToKeyBytes(aes, text));
    }

    [Fact]
    public void Md5_is_lower_case_hex_of_the_utf8_bytes()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Digest.Md5("abc"));
        Assert.Equal(32, Digest.Md5("سلام").Length);
    }

    [Fact]
    public void The_form_has_one_field_per_key_in_order_with_quotes_dropped_and_persian_kept()
    {
        var request = new JsonObject
        {
            ["name"] = "say \"hi\"",
            ["count"] = 12,
            ["ok"] = true,
            ["player"] = "علی",
        };
        var body = ServerCall.Body(Endpoints.FriendsSearch, request, "tok");
        var fields = FormEncoding.ParseBody(body);
        // The sequences are compared in order, so a body that sorted or regrouped the keys would
        // fail.
        Assert.Equal(["name", "count", "ok", "player"], fields.Select(f => f.Key));
        Assert.Equal(["say hi", "12", "true", "علی"], fields.Select(f => f.Value));
    }

    [Fact]
    public void A_sealed_call_sends_only_code_and_it_opens_with_the_token()
    {
        var body = ServerCall.Body(Endpoints.PowersBuy, new JsonObject { ["name"] = "freeze" }, "tok");
        var fields = FormEncoding.ParseBody(body);
        // The field name "name" must not appear beside the sealed text; the single field is
        // "code".
        Assert.Equal("code", Assert.Single(fields).Key);
        Assert.Equal("{\"name\":\"freeze\"}", WireJson.Print(AesEnvelope.Decrypt(fields[0].Value, "tok", ClientState.State.IV)));
    }

    [Fact]
    public void The_account_signature_is_the_md5_of_the_time_stamp_and_KEY()
    {
        var at = new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);
        var (code, token) = ServerCall.AccountSignature(at);
        // The code has to parse back to exactly the same double in the invariant culture. Noon
        // gives a fraction of .5, so a code cut to whole days or printed with a decimal comma
        // would fail.
        Assert.Equal(at.ToOADate(), double.Parse(code, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(Digest.Md5(code + ClientState.State.Key), token);
        Assert.True(LoginSignature.Verify(code, token, ClientState.State.Key));
    }
}
