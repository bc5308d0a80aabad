/*
 * Measures how much the sealed message envelope costs over the bare cipher. Run builds one fixed
 * document, checks that it survives sealing and opening, and then times two local functions in
 * turn through Measure, which returns operations per second. The medians of those rates give the
 * printed times and the ratio.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Kelvaro.Client.Game;
using Kelvaro.Client.Online;
using Kelvaro.Client.State;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Bench;

/// <summary>
/// Sealing a typical 400-byte match document and opening it again (print, pad, AES-128-CBC,
/// Base64, and back to a parsed document), side by side with raw AES-128-CBC encryption and
/// decryption of the same bytes under a ready key. Prints the medians of both and their ratio.
/// </summary>
public static class SealBench
{
    /// <summary>
    /// The first argument is the number of rounds; a missing or non-numeric one gives 15. Returns 1
    /// only when the round-trip check fails.
    /// </summary>
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 15;
        // Stays ahead of the reads of ClientState.State.IV and Key below, so that both sides of
        // the comparison work with the shipped settings.
        ClientState.ApplySettings(BuildSettings.LoadShipped());
        var password = "6f535666fd8bc289f3dc10e7" + "Xy3_sid-9Qw2";
        var doc = Document();
        var text = WireJson.Print(doc);
        var plain = Encoding.UTF8.GetBytes(text);
        // Rounds up to whole 16-byte blocks, which PaddingMode.None requires: 400 bytes stay 400,
        // while 401 become 416 with zeros at the end.
        var padded = new byte[(plain.Length + 15) / 16 * 16];
        plain.CopyTo(padded, 0);

        // Both must agree before timing anything.
        var code = AesEnvelope.Encrypt(doc, password, ClientState.State.IV)["code"]!.GetValue<string>();
        if (WireJson.Print(AesEnvelope.Decrypt(code, password, ClientState.State.IV)) != text)
        {
            Console.Error.WriteLine("seal: the document did not survive the round trip");
            return 1;
        }

        // The key, the IV and both output buffers are prepared once outside the timed part, so Raw
        // measures only the two cipher calls.
        using var aes = Aes.Create();
        aes.Key = Kelvaro.Wire.Sealing.AES.DeriveKey(password, ClientState.State.Key);
        var iv = Kelvaro.Wire.Sealing.AES.IvBytes(ClientState.State.IV);
        var cipher = new byte[padded.Length];
        var back = new byte[padded.Length];

        void Seal()
        {
            var c = AesEnvelope.Encrypt(doc, password, ClientState.State.IV)["code"]!.GetValue<string>();
            _ = AesEnvelope.Decrypt(c, password, ClientState.State.IV);
        }
        void Raw()
        {
            aes.EncryptCbc(padded, iv, cipher, PaddingMode.None);
            aes.DecryptCbc(cipher, iv, back, PaddingMode.None);
        }

        var sealRates = new List<double>();
        var rawRates = new List<double>();
        // These first two results are thrown away: they let the runtime compile and warm both
        // paths before rates are kept.
        Measure(Seal, 0.2);
        Measure(Raw, 0.2);
        for (var i = 0; i < rounds; i++)
        {
            // Interleaved, so both see the same machine load.
            sealRates.Add(Measure(Seal, 0.2));
            rawRates.Add(Measure(Raw, 0.2));
        }
        var seal = Median(sealRates);
        var raw = Median(rawRates);
        Console.WriteLine($"seal: {plain.Length}-byte document, {rounds} rounds of 0.2 s each");
        Console.WriteLine($"  seal + open        {seal,14:N0} /s   ({1e6 / seal:F2} µs each)");
        Console.WriteLine($"  raw AES-128-CBC    {raw,14:N0} /s   ({1e6 / raw:F2} µs each, encrypt + decrypt)");
        // Both figures are rates, so a larger ratio means slower sealing: 300,000 raw against
        // 100,000 sealed per second prints 3.00×.
        Console.WriteLine($"  ratio raw / seal   {raw / seal,14:F2}×   (goal: within 3×)");
        return 0;
    }

    private static JsonObject Document() => new()
    {
        ["room_id"] = "65f0c3a2b7e4d91a2c3b4d5e",
        ["question_id"] = 17,
        ["end_time"] = 1834,
        ["answer"] = 42,
        ["user_id"] = "65f0c1e0a9d8c7b6a5f4e3d2",
        ["username"] = "کاربر_۱۲",
        ["powers"] = new JsonArray("freeze", "lock", "speed"),
        ["position"] = new JsonObject { ["x"] = 412.5, ["y"] = -118.25 },
        ["items_select"] = new JsonArray(
            new JsonObject { ["group"] = "hair", ["item"] = "hair_07" },
            new JsonObject { ["group"] = "beard", ["item"] = "beard_02" },
            new JsonObject { ["group"] = "face", ["item"] = "face_11" }),
        ["leagues_special_id"] = "65f0c4b1c2d3e4f5a6b7c8d9",
        ["time"] = "1766484000000",
        
    };

    /// <summary>
    /// Reads the clock once per 64 operations to keep its cost out of the result. The last batch
    /// may run past the requested time, so the count is divided by the time really elapsed.
    /// </summary>
    private static double Measure(Action op, double seconds)
    {
        var sw = Stopwatch.StartNew();
        long n = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            for (var i = 0; i < 64; i++) op();
            n += 64;
        }
        return n / sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Sorts a copy and needs at least one value. An even count averages the middle two: 1, 2, 4, 9
    /// gives 3.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
