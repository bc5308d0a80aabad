/*
 * Checks that JSON documents sealed into base64 code text come back unchanged, and that a wrong
 * password, key, iv or malformed code is turned away. The tests share one Cipher with fixed
 * settings; most go through SealToCode and then Open or TryOpen, while Seal and OpenEnvelope add
 * an outer object holding the text under "code". Later tests pin the pieces beside the cipher: key
 * derivation, MD5 digest, login signature and settings. Documents are compared by their printed
 * text, since JsonNode has no value equality of its own.
 */
using System.Text;
using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.Tests.Sealing;

public class CipherTests
{
    private static readonly Cipher Cipher = new(new WireSettings("0123456789abcdef", "fedcba9876543210"));

    [Theory]
    [InlineData("")]
    [InlineData("a-session-token")]
    [InlineData("tokensid-of-socket")]
    public void Seal_then_open_with_the_same_password_gives_the_document_back(string password)
    {
        var doc = new JsonObject { ["name"] = "x", ["n"] = 12, ["ok"] = true, ["list"] = new JsonArray(1, 2) };
        var envelope = Cipher.Seal(doc, password);
        Assert.Equal(["code"], envelope.Select(p => p.Key));
        var opened = Cipher.OpenEnvelope(envelope, password);
        Assert.Equal(WireJson.Print(doc), WireJson.Print(opened));
    }

    [Fact]
    public void Opening_with_another_password_fails()
    {
        var code = Cipher.SealToCode(new JsonObject { ["name"] = "x" }, "");
        foreach (var other in new[] { "a", "token", "x" })
            Assert.False(Cipher.TryOpen(code, other, out _));
    }

    [Fact]
    public void Opening_with_another_key_or_iv_setting_fails()
    {
        var code = Cipher.SealToCode(new JsonObject { ["name"] = "x" }, "");
        // The key text must differ near its front: with an empty password, the 16 base64
        // characters kept as the AES key encode only its first 12 characters.
        Assert.False(new Cipher(new WireSettings("X123456789abcdef", "fedcba9876543210")).TryOpen(code, "", out _));
        Assert.False(new Cipher(new WireSettings("0123456789abcdef", "Xedcba9876543210")).TryOpen(code, "", out _));
    }

    [Fact]
    public void A_document_of_exactly_one_block_is_sealed_to_one_block()
    {
        var doc = new JsonObject { ["name"] = "abcde" }; // {"name":"abcde"} is 16 bytes
        Assert.Equal(16, Encoding.UTF8.GetByteCount(WireJson.Print(doc)));
        var cipher = Convert.FromBase64String(Cipher.SealToCode(doc, ""));
        // Padding that always adds bytes, such as PKCS#7, would give 32 here; zero padding adds
        // nothing to a full block.
        Assert.Equal(16, cipher.Length);
        Assert.Equal(WireJson.Print(doc), WireJson.Print(Cipher.Open(Convert.ToBase64String(cipher), "")));
    }

    [Theory]
    [InlineData(17, 32)]
    [InlineData(31, 32)]
    [InlineData(32, 32)]
    [InlineData(33, 48)]
    public void Zero_padding_fills_to_whole_blocks(int textBytes, int cipherBytes)
    {
        // {"k":"…"} has 8 bytes around the value.
        var doc = new JsonObject { ["k"] = new string('a', textBytes - 8) };
        Assert.Equal(textBytes, Encoding.UTF8.GetByteCount(WireJson.Print(doc)));
        // The length rounds up to the next multiple of 16, so 17 and 31 both give 32, 32 stays,
        // and 33 gives 48.
        Assert.Equal(cipherBytes, Convert.FromBase64String(Cipher.SealToCode(doc, "p")).Length);
        Assert.Equal(WireJson.Print(doc), WireJson.Print(Cipher.Open(Cipher.SealToCode(doc, "p"), "p")));
    }

    [Fact]
    public void Values_ending_in_nul_characters_survive_the_zero_padding()
    {
        // The writer escapes U+0000, so the printed text never ends in a zero byte and only padding is removed.
        var doc = new JsonObject { ["v"] = "end\0\0" };
        var opened = Cipher.Open(Cipher.SealToCode(doc, ""), "");
        Assert.Equal("end\0\0", opened["v"]!.GetValue<string>());
    }

    [Fact]
    public void Persian_text_is_sealed_as_characters_and_comes_back_whole()
    {
        var doc = new JsonObject { ["username"] = "کاربر_تازه", ["text"] = "سلام «دنیا»" };
        Assert.Contains("کاربر_تازه", WireJson.Print(doc));
        var opened = Cipher.Open(Cipher.SealToCode(doc, "توکن"), "توکن");
        Assert.Equal("کاربر_تازه", opened["username"]!.GetValue<string>());
        Assert.Equal("سلام «دنیا»", opened["text"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("")]
    [InlineData("QUJD")]                    // 3 bytes: not a whole block
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")] // one block that decrypts to noise
    public void Bad_codes_do_not_open(string code)
    {
        Assert.False(Cipher.TryOpen(code, "", out _));
        if (code.Length > 0)
            Assert.Throws<SealException>(() => Cipher.Open(code, ""));
    }

    [Fact]
    public void An_envelope_without_a_code_text_does_not_open()
    {
        // A number under "code", no "code" at all, and a root that is no object must all end in
        // SealException, not in a cast or null error.
        Assert.Throws<SealException>(() => Cipher.OpenEnvelope(new JsonObject { ["code"] = 5 }, ""));
        Assert.Throws<SealException>(() => Cipher.OpenEnvelope(new JsonObject(), ""));
        Assert.Throws<SealException>(() => Cipher.OpenEnvelope(new JsonArray(), ""));
    }

    /// <summary>
    /// The 17 bytes encode to 24 characters, and the 16 kept stand for the first 12 bytes,
    /// "p0123456789a".
    /// </summary>
    [Fact]
    public void The_key_is_the_first_16_base64_characters_of_password_and_key()
    {
        // Base64("p" + "0123456789abcdef") = "cDAxMjM0NTY3ODlhYmNkZWY="
        Assert.Equal("cDAxMjM0NTY3ODlh", Encoding.ASCII.GetString(AES.DeriveKey("p", "0123456789abcdef")));
    }

    [Theory]
    [InlineData("0123456789abcdef", "0123456789abcdef")]
    [InlineData("short", "short\0\0\0\0\0\0\0\0\0\0\0")]
    [InlineData("0123456789abcdefXYZ", "0123456789abcdef")]
    public void Key_text_conversion_fits_the_key_length(string text, string expected)
    {
        // Short text is filled with zero bytes on the right (5 + 11) and long text is cut, 19
        // characters to 16.
        Assert.Equal(Encoding.UTF8.GetBytes(expected), AES.ConvertToKeyBytes(16, text));
    }

    [Fact]
    public void Md5_is_lower_case_hex_of_utf8()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", TextDigest.Md5("abc"));
        Assert.Equal(32, TextDigest.Md5("سلام").Length);
    }

    [Fact]
    public void The_login_signature_is_md5_of_the_stamp_and_key_and_the_stamp_reads_back()
    {
        var moment = new DateTime(2026, 12, 22, 23, 59, 30);
        var code = LoginSignature.Stamp(moment);
        Assert.Equal(TextDigest.Md5(code + "0123456789abcdef"), LoginSignature.Token(code, "0123456789abcdef"));
        Assert.True(LoginSignature.Verify(code, LoginSignature.Token(code, "0123456789abcdef"), "0123456789abcdef"));
        // Here the last key character differs, and that is enough because the whole key goes into
        // the digest.
        Assert.False(LoginSignature.Verify(code, LoginSignature.Token(code, "0123456789abcdeX"), "0123456789abcdef"));
        Assert.Equal(moment, LoginSignature.ParseStamp(code)!.Value, TimeSpan.FromMilliseconds(1));
        Assert.Null(LoginSignature.ParseStamp("yesterday"));
        // This parses as a floating-point number but lies far beyond what DateTime can hold, so
        // null must come back instead of an overflow exception.
        Assert.Null(LoginSignature.ParseStamp("1e300"));
    }

    [Fact]
    public void The_shipped_settings_hold_a_key_and_an_iv()
    {
        var path = WireSettings.Locate();
        Assert.NotNull(path);
        var settings = WireSettings.Load(path!);
        Assert.Equal(16, settings.Key.Length);
        Assert.Equal(16, settings.Iv.Length);
    }

    [Theory]
    [InlineData("short", "fedcba9876543210")]
    [InlineData("0123456789abcdef", "ایران۱۲۳۴۵۶۷۸۹۰۱۲")]
    public void Settings_must_be_16_ascii_characters(string key, string iv)
    {
        // Each row pairs one bad value with a valid one, so the key and the iv are each shown to
        // be checked.
        Assert.Throws<ArgumentException>(() => new WireSettings(key, iv));
    }
}
