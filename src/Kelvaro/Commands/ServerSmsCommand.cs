/*
 * Prints the messages in a server's outbox journal by reading the file itself, without contacting
 * a server. The action finds the journal, normalises the number filter, reads the messages, then
 * filters and trims them. Messages go to standard output and notices to standard error, so the
 * output can be piped. The exit code is 3 without a journal, 2 for a bad number or a failed read,
 * and 0 otherwise, even if nothing matched.
 */
using System.CommandLine;
using System.Globalization;
using Kelvaro.Server.Accounts;

namespace Kelvaro.Commands;

/// <summary>
/// "kelvaro server sms": the operator's view of a server's SMS outbox (the verification codes a
/// server without a real gateway has sent), newest last.
/// </summary>
public static class ServerSmsCommand
{
    public static Command Create()
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "The server's data folder (default: the user's data folder)." };
        var mobile = new Option<string?>("--mobile") { Description = "Only messages to this number (any common form: 0912…, +98912…)." };
        var last = new Option<int>("--last") { Description = "Show at most this many messages (20).", DefaultValueFactory = _ => 20 };

        var command = new Command("sms", "Show the SMS outbox of a server's data folder (verification codes sent without a gateway).");
        command.Options.Add(dataDir);
        command.Options.Add(mobile);
        command.Options.Add(last);
        command.SetAction(parse =>
        {
            var dir = parse.GetValue(dataDir) ?? ServerCommand.DefaultDataDir();
            var path = SmsOutbox.JournalIn(dir);
            if (!File.Exists(path))
            {
                Console.Error.WriteLine($"kelvaro server sms: no outbox in {dir} (no message has been sent there)");
                return 3;
            }
            var wanted = parse.GetValue(mobile);
            string? number = null;
            // An invalid number returns here, so from now on a null number can only mean that no
            // filter was asked for.
            if (wanted is not null && (number = MobileService.Normalize(wanted)) is null)
            {
                Console.Error.WriteLine($"kelvaro server sms: \"{wanted}\" is not a mobile number");
                return 2;
            }
            IReadOnlyList<SmsMessage> messages;
            try
            {
                // The file can vanish or be locked after the existence check, so the read has its
                // own error handling.
                messages = SmsOutbox.ReadJournal(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("kelvaro server sms: " + e.Message);
                return 2;
            }
            // Filtering comes before trimming: --last 5 with --mobile shows that number's last
            // five messages, not its share of the last five overall. Zero or a negative count is
            // raised to 1.
            var shown = messages.Where(m => number is null || m.Mobile == number).TakeLast(Math.Max(1, parse.GetValue(last))).ToList();
            // The time is converted to UTC to match the literal Z, and the invariant culture keeps
            // the calendar and digits the same under any locale.
            foreach (var m in shown)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{m.SentAt.ToUniversalTime():yyyy-MM-dd HH:mm:ss}Z  {m.Mobile}  {m.Text}"));
            if (shown.Count == 0)
                Console.Error.WriteLine("kelvaro server sms: no message" + (number is null ? "" : " to " + number));
            return 0;
        });
        return command;
    }
}
