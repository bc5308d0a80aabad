/*
 * Runs the built app twice on one data directory, then reads its preferences file and asks the
 * server's sms command about the same number. The first run prints the number and name it chose,
 * and the later checks compare against those values, so the order of the runs matters.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Kelvaro.EndToEnd.Tests;

/// <summary>The account routes of the real app: a verified number, a new user name and muted music outlive a restart.</summary>
public class AccountRoutesTests
{
    [Fact]
    public void A_verified_number_a_rename_and_muted_music_survive_a_restart_and_the_operator_sees_the_code()
    {
        var dir = AutopilotRuns.TempDir("account");
        string number, name;
        // The block ends the first process before the next one opens the same directory.
        using (var app = AppProcess.Start(null, "play", "--headless", "--autopilot", "--route", "phone,username,settings", "--data-dir", dir))
        {
            var code = app.WaitForExit(TimeSpan.FromMinutes(3));
            var output = app.Output;
            Assert.True(code == 0, $"exit {code}:\n{output}");
            Assert.Contains("finished: route(s) phone,username,settings done", output);
            // A pattern that does not match yields an empty group, which the two NotEqual checks
            // below turn into a failure.
            number = Regex.Match(output, "autopilot: verified (\\d+)").Groups[1].Value;
            name = Regex.Match(output, "autopilot: renamed to \"([^\"]+)\"").Groups[1].Value;
            Assert.NotEqual("", number);
            Assert.NotEqual("", name);
        }

        using (var again = AppProcess.Start(null, "play", "--headless", "--autopilot", "--until", "Stages", "--data-dir", dir))
        {
            var code = again.WaitForExit(TimeSpan.FromMinutes(2));
            var output = again.Output;
            Assert.True(code == 0, $"exit {code}:\n{output}");
            Assert.Contains($"logged in as \"{name}\"", output);
        }
        // Each preference is stored under its name and then its type, hence the extra "string" or
        // "float" step.
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "data", "prefs.json")))!;
        Assert.Equal(number, prefs["phone_number"]!["string"]!.GetValue<string>());
        Assert.Equal(name, prefs["user"]!["string"]!.GetValue<string>());
        Assert.Equal(-80f, prefs["MusicVol"]!["float"]!.GetValue<float>());
        Assert.Equal("FA", prefs["language"]!["string"]!.GetValue<string>());

        // The first digit is dropped and +98 put in its place, so 0912... is asked for as
        // +98912..., while the listing is expected to show the number as the app printed it,
        // followed by a code of five digits.
        using var sms = AppProcess.Start(null, "server", "sms", "--data-dir", Path.Combine(dir, "data", "server"), "--mobile", "+98" + number[1..]);
        Assert.Equal(0, sms.WaitForExit(TimeSpan.FromMinutes(1)));
        Assert.Matches($"  {number}  .*\\d{{5}}", sms.Output);
    }
}
