/*
 * Builds the "admin" command tree, in which each leaf command prints what it read or changed in
 * the server's store. Create makes the root and hands the data folder option to LeagueCommands and
 * NoticeCommands, which declare the options and attach an action to each leaf. Each action goes
 * through Run, which checks that a store was named, opens an OperatorService on it, passes that to
 * the action's lambda and turns the expected exceptions into a message on standard error. The
 * lambda's result is the exit code: 0 for done, 1 when the store could not be used, 2 for input
 * the operator must correct.
 */
using System.CommandLine;
using System.Globalization;
using Kelvaro.Server.Admin;

namespace Kelvaro.Commands;

/// <summary>
/// "admin --data-dir DIR league|notice …": the operator's commands on a server's data folder, for
/// a running or a stopped server. Players see the change at their next login.
/// </summary>
public static class AdminCommand
{
    /// <summary>
    /// Static because Run reads its value through this very object, whichever subcommand was
    /// called. The data folder option is created in Create instead and has to be passed down to
    /// reach Run.
    /// </summary>
    private static readonly Option<string?> Postgres = new("--postgres")
    {
        Description = "The PostgreSQL connection string of the servers' store, in place of --data-dir.",
        Recursive = true,
    };

    public static Command Create()
    {
        // Recursive lets the option also be written after a subcommand, as in "admin league list
        // --data-dir DIR". It is not marked required, since --postgres alone is enough; Run makes
        // the check that one of the two is there.
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "The server's data folder (the one of \"server --data-dir\", or of \"play --data-dir\" for its embedded server).",
            Recursive = true,
        };
        var command = new Command("admin", "The operator's commands: special leagues and notices, on a running or stopped server.") { dataDir, Postgres };
        command.Subcommands.Add(LeagueCommands(dataDir));
        command.Subcommands.Add(NoticeCommands(dataDir));
        return command;
    }

    /// <summary>
    /// Shorthand for a text option. One left out reads as null, which the actions pass on or
    /// replace. A required one left out is a parse error, so the action does not run; that is what
    /// the "!" after GetValue of such options relies on.
    /// </summary>
    private static Option<string?> Text(string name, string description, bool required = false) => new(name) { Description = description, Required = required };

    private static Command LeagueCommands(Option<string> dataDir)
    {
        var league = new Command("league", "Special leagues: list, add, end, activate sign-ups.");

        var list = new Command("list", "Every special league: its state, times, stages, tickets, prizes, sign-ups and standings (ended leagues are paid first).");
        list.SetAction(p => Run(p, dataDir, ops =>
        {
            var rows = ops.Leagues();
            // An empty result prints this line and still ends with 0; the loop below then has
            // nothing to go through.
            if (rows.Count == 0) Console.WriteLine("no special leagues");
            foreach (var r in rows)
            {
                var l = r.League;
                // Optional parts vanish with their brackets or quotes: without an English name
                // only the first name is printed, without a group a "-", and a group that has no
                // display name is shown by its key alone.
                Console.WriteLine($"{l.Id}  \"{l.Name}\"{(l.English?.Name is { } en ? $" / \"{en}\"" : "")}  {r.State}  group {l.Group ?? "-"}{(l.GroupName is null ? "" : $" (\"{l.GroupName}\")")}");
                Console.WriteLine($"    {Time(l.StartsAt)} → {Time(l.EndsAt)}  stages [{Join(l.LevelGamesIndex.Select(x => x!.ToString()))}]  characters [{Join(l.Characters.Select(x => x!.GetValue<string>()))}]");
                // A prize entry without a "coin" value prints as 0, so the places after it keep
                // their position in the list.
                Console.WriteLine($"    tickets {l.Ticket}  prizes [{Join(l.PrizeList.Select(x => x?["coin"]?.ToString() ?? "0"))}]  sign-ups {r.SignedUp} ({r.Active} active{(l.SignupActive ? "" : ", activated by the operator")})  tickets used {r.TicketsUsed}");
                // At most the first ten places are printed, in the order the service returned
                // them. The index starts at 0, so the place shown is i + 1, padded to three
                // characters to keep the columns in line.
                for (var i = 0; i < r.Places.Count && i < 10; i++)
                {
                    var place = r.Places[i];
                    Console.WriteLine($"    {i + 1,3}. {place.Username}  {place.Point} points in {place.Matches} match(es){(place.Prize > 0 ? $"  prize {place.Prize} coins paid" : "")}");
                }
            }
            return 0;
        }));

        var id = Text("--id", "League id (letters, digits, _ or -).", true);
        var name = Text("--name", "Display name (Persian).", true);
        var nameEn = Text("--name-en", "Display name in English (players reading English see the Persian one without it).");
        var kind = Text("--kind", "League kind (carried to the client).");
        var group = Text("--group", "Group: leagues of one group share one button and one sign-up page.");
        var groupName = Text("--group-name", "Display name of the group.");
        var groupNameEn = Text("--group-name-en", "Display name of the group in English.");
        var stages = Text("--stages", "Stage numbers it is played on, comma-separated (default: every stage).");
        var characters = Text("--characters", "Characters allowed, comma-separated (default: any).");
        // The factory supplies 5 when the option is left out. The description states the same
        // number in its own text, so change both together.
        var tickets = new Option<int>("--tickets") { Description = "Matches each player may play (5).", DefaultValueFactory = _ => 5 };
        var start = Text("--start", "Start: now (default), +90m, +3h, +2d or an ISO date-time such as 2027-01-05T18:00Z.");
        var end = Text("--end", "End: +3h, +7d or an ISO date-time.", true);
        var prizes = Text("--prizes", "Coins of place 1, 2, …, comma-separated.");
        var text = Text("--text", "The league's notice text (Persian).", true);
        var textEn = Text("--text-en", "The league's notice text in English.");
        var image = Text("--image", "Picture name of the league's notice (drawn at /server/notices/NAME.png; default \"league\").");
        // Nullable, so that leaving it out (null) stays distinct from any number the operator
        // types.
        var search = new Option<int?>("--search-seconds") { Description = "Matchmaking wait in seconds instead of the normal one." };
        var nameView = Text("--name-view", "Name shown for every player in this league's matches.");
        var nameViewEn = Text("--name-view-en", "That name in English.");
        var ads = Text("--ads-disable", "Video offers switched off in its matches: coin, xp, point (comma-separated).");
        var approve = new Option<bool>("--approve-signups") { Description = "Sign-ups wait until \"admin league activate\"." };
        // An option is parsed only if it is in this list, and its value is read back through the
        // same object in the action below. A new option therefore needs three edits: its
        // declaration, this list and the draft.
        var add = new Command("add", "Add a special league.") { id, name, nameEn, kind, group, groupName, groupNameEn, stages, characters, tickets, start, end, prizes, text, textEn, image, search, nameView, nameViewEn, ads, approve };
        add.SetAction(p => Run(p, dataDir, ops =>
        {
            // The draft is filled completely before AddLeague is called, so a bad number in
            // --stages or --prizes throws from Ints first and no league is added.
            var l = ops.AddLeague(new LeagueDraft
            {
                Id = p.GetValue(id)!,
                Name = p.GetValue(name)!,
                NameEnglish = p.GetValue(nameEn),
                Kind = p.GetValue(kind),
                Group = p.GetValue(group),
                GroupName = p.GetValue(groupName),
                GroupNameEnglish = p.GetValue(groupNameEn),
                Stages = Ints(p.GetValue(stages), "--stages"),
                Characters = List(p.GetValue(characters)),
                Tickets = p.GetValue(tickets),
                Start = p.GetValue(start) ?? "now",
                End = p.GetValue(end)!,
                Prizes = Ints(p.GetValue(prizes), "--prizes"),
                Text = p.GetValue(text)!,
                TextEnglish = p.GetValue(textEn),
                Image = p.GetValue(image),
                SearchSeconds = p.GetValue(search),
                UserNameView = p.GetValue(nameView),
                UserNameViewEnglish = p.GetValue(nameViewEn),
                AdsDisable = List(p.GetValue(ads)),
                ApproveSignups = p.GetValue(approve),
            });
            Console.WriteLine($"added league {l.Id} \"{l.Name}\": {Time(l.StartsAt)} → {Time(l.EndsAt)}");
            return 0;
        }));

        var endId = new Argument<string>("id") { Description = "League id." };
        var endCommand = new Command("end", "End a league now and pay its prizes by its standings; it leaves the players' next login.") { endId };
        endCommand.SetAction(p => Run(p, dataDir, ops =>
        {
            // False means the league had ended before. That only changes the message: the exit
            // code is 0 either way, so a script may repeat the command.
            var ended = ops.EndLeague(p.GetValue(endId)!);
            Console.WriteLine(ended ? $"ended league {p.GetValue(endId)}" : $"league {p.GetValue(endId)} had ended already");
            return 0;
        }));

        var activateId = new Argument<string>("id") { Description = "League id." };
        var user = Text("--user", "Only this player's sign-up (username).");
        var activate = new Command("activate", "Activate a league's waiting sign-ups.") { activateId, user };
        activate.SetAction(p => Run(p, dataDir, ops =>
        {
            // Without --user the name is passed as null, which stands for no restriction to one
            // player. The count returned is printed as it is, zero included.
            var n = ops.ActivateSignups(p.GetValue(activateId)!, p.GetValue(user));
            Console.WriteLine($"activated {n} sign-up(s) of {p.GetValue(activateId)}");
            return 0;
        }));

        league.Subcommands.Add(list);
        league.Subcommands.Add(add);
        league.Subcommands.Add(endCommand);
        league.Subcommands.Add(activate);
        return league;
    }

    private static Command NoticeCommands(Option<string> dataDir)
    {
        var notice = new Command("notice", "Notices shown on reaching the hub: list, add, withdraw.");

        var list = new Command("list", "Every notice, offered or withdrawn, in showing order.");
        list.SetAction(p => Run(p, dataDir, ops =>
        {
            var rows = ops.Notices();
            if (rows.Count == 0) Console.WriteLine("no notices");
            foreach (var (n, active) in rows)
            {
                // A notice without an end time or a picture shows "-" in that place, so each row
                // keeps the same fields.
                Console.WriteLine($"{n.Id}  {(active ? "offered" : "withdrawn")}  order {n.Sort}  until {(n.TimeEnd is { } e ? Time(e) : "-")}  picture {n.Image ?? "-"}");
                Console.WriteLine($"    \"{n.Text}\"{(n.TextEnglish is { } en ? $" / \"{en}\"" : "")}");
                foreach (var b in n.Buttons)
                    Console.WriteLine($"    button {Kelvaro.Wire.Sealing.WireJson.Print(b!)}");
            }
            return 0;
        }));

        var id = Text("--id", "Notice id (default: the next free \"noticeN\").");
        var text = Text("--text", "The notice's text (its title), in Persian.", true);
        var textEn = Text("--text-en", "The notice's text in English (players reading English see the Persian one without it).");
        var image = Text("--image", "Picture name (drawn at /server/notices/NAME.png).");
        // Each --button takes exactly one value, so "--button A --button B" gives the array A, B
        // in that order. The value contains "|", which a shell would take as a pipe unless the
        // value is quoted.
        var buttons = new Option<string[]>("--button")
        {
            Description = "A button, repeatable, in order: \"web|TEXT|URL\", \"web|TEXT|URL|close\", \"inGameBtn|TEXT|NAME\" (play, leagues, velmoran, rankings or a hub button's name) or \"GamePlayLeague|TEXT\".",
            AllowMultipleArgumentsPerToken = false,
        };
        var buttonsEn = new Option<string[]>("--button-en")
        {
            Description = "The English text of a button, repeatable, in the order of the --button options.",
            AllowMultipleArgumentsPerToken = false,
        };
        var end = Text("--end", "When it stops being offered, and what its countdown counts to: +3h, +7d or an ISO date-time (default: never, no countdown).");
        // Nullable for the same reason as the search seconds: null asks for the default order,
        // while 0 is a value of its own.
        var sort = new Option<int?>("--order") { Description = "Showing order (default: after the others)." };
        var add = new Command("add", "Add a notice.") { id, text, textEn, image, buttons, buttonsEn, end, sort };
        add.SetAction(p => Run(p, dataDir, ops =>
        {
            // The button arrays fall back to empty ones, so the draft never carries null there.
            // The two are handed over separately and are matched by position, which makes the
            // order of the --button-en options matter.
            var n = ops.AddNotice(new NoticeDraft
            {
                Id = p.GetValue(id),
                Text = p.GetValue(text)!,
                TextEnglish = p.GetValue(textEn),
                Image = p.GetValue(image),
                Buttons = p.GetValue(buttons) ?? [],
                ButtonsEnglish = p.GetValue(buttonsEn) ?? [],
                End = p.GetValue(end),
                Sort = p.GetValue(sort),
            });
            Console.WriteLine($"added notice {n.Id} (order {n.Sort}, {n.Buttons.Count} button(s))");
            return 0;
        }));

        var withdrawId = new Argument<string>("id") { Description = "Notice id." };
        var withdraw = new Command("withdraw", "Stop offering a notice.") { withdrawId };
        withdraw.SetAction(p => Run(p, dataDir, ops =>
        {
            var done = ops.WithdrawNotice(p.GetValue(withdrawId)!);
            Console.WriteLine(done ? $"withdrew notice {p.GetValue(withdrawId)}" : $"notice {p.GetValue(withdrawId)} was withdrawn already");
            return 0;
        }));

        notice.Subcommands.Add(list);
        notice.Subcommands.Add(add);
        notice.Subcommands.Add(withdraw);
        return notice;
    }

    private static int Run(ParseResult p, Option<string> dataDir, Func<OperatorService, int> work)
    {
        var postgres = p.GetValue(Postgres);
        var folder = p.GetValue(dataDir);
        // Checked before anything is opened. Either option is enough, and when both are given both
        // are passed to Open.
        if (postgres is null && folder is null)
        {
            Console.Error.WriteLine("kelvaro admin: name the store with --data-dir DIR or --postgres \"CONNECTION STRING\"");
            return 2;
        }
        try
        {
            // With --postgres alone the folder is null and an empty string is passed in its place.
            // The action runs inside the try, so exceptions from opening the store and from the
            // work itself are reported alike; types not listed below pass through to the caller.
            return work(OperatorService.Open(folder ?? "", postgres: postgres));
        }
        catch (Kelvaro.Server.Store.DbUnavailableException e)
        {
            Console.Error.WriteLine("kelvaro admin: " + e.Message);
            return 1;
        }
        catch (OperatorException e)
        {
            // Ints throws this for a malformed number. The code is 2, as for a missing store
            // option, because the operator has to change the command rather than try again.
            Console.Error.WriteLine("kelvaro admin: " + e.Message);
            return 2;
        }
        catch (System.Data.Common.DbException e)
        {
            Console.Error.WriteLine("kelvaro admin: the store could not be used: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Takes Unix milliseconds; 90061000 gives "1970-01-02 01:01 UTC", the seconds being dropped.
    /// The offset is zero, so the literal UTC is true, and the invariant culture keeps a machine's
    /// own calendar from changing the year.
    /// </summary>
    private static string Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);

    private static string Join(IEnumerable<string> items) => string.Join(", ", items);

    /// <summary>
    /// Null and blank text both give an empty list, and empty items are dropped after trimming: "a,
    /// ,b" becomes a, b.
    /// </summary>
    private static List<string> List(string? text) =>
        text is null ? [] : text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>
    /// Because List drops empty items, "100,,50" yields 100 and 50, which makes 50 the second
    /// prize; a place without coins has to be written as 0. Signs are accepted and no range is
    /// checked here, while a number too large for an int is refused like any other bad text. ToList
    /// runs the parsing at once, so the exception rises here and names the option.
    /// </summary>
    private static List<int> Ints(string? text, string option) => List(text).Select(x =>
        int.TryParse(x, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new OperatorException($"{option}: \"{x}\" is not a whole number")).ToList();
}
