/*
 * Maps benchmark names to their code and turns the command line into one exit code. Main reads the
 * first argument as a name, or "all" when there is none, and passes the arguments after it to the
 * Run delegate of the matching entry in the Benches table. Help words are answered from the same
 * table without running a benchmark. Asynchronous benchmarks are blocked on inside their table
 * lambdas, so Main sees one synchronous signature that returns an int.
 */
namespace Kelvaro.Bench;

/// <summary>Benchmarks, chosen by name: each prints medians and ratios measured side by side in one run.</summary>
public static class Program
{
    /// <summary>One benchmark: what it measures, its options, and whether "all" leaves it out (minutes long, or needing services).</summary>
    private sealed record Bench(string Name, string Summary, string Options, Func<string[], int> Run, bool ByNameOnly = false);

    /// <summary>
    /// The order here is the order in which "all" runs the entries and help prints them. Options is
    /// display text only: each benchmark parses its own arguments, so a default shown in
    /// parentheses must be changed together with the parser, as with seal's 15 and the fallback in
    /// SealBench.Run. A new entry must not be named "all" or like a help word, because Main tests
    /// those before it searches the table.
    /// </summary>
    private static readonly Bench[] Benches =
    [
        new("engine", "CPU per frame of a 300-image, 50-text scene: the engine headless and in a window, beside a bare raylib loop.", "", EngineBench.Run),
        new("seal", "Sealing and opening a 400-byte match document beside raw AES-128-CBC of the same bytes.",
            "  [ROUNDS]                 rounds of timing (15)", SealBench.Run),
        new("socketio", "Echo round trips over socket.io: our server beside the Node reference server under the same client load.",
            """
              --connections N          clients at once (100)
              --events N               events each client sends per run (1000)
              --runs N                 runs, of which the medians are printed (5)
              --serve                  only serve (for a client in another process)
              --handlers-may-block     with --serve: handlers on their own threads
              --url URL                only the client load, against a server at URL (to profile one); one row
              --event-loop-clients     with --url: the clients read through the runtime's event loop
            """, a => SocketIoBench.RunAsync(a).GetAwaiter().GetResult()),
        new("matches", "Concurrent bot-driven matches over real sockets in rising steps: answer-to-move latency (p50, p99), messages per second, CPU per match.",
            """
              --steps N,N,...          live match counts to step through (500,2000,4000,6000,8000,10000); a step
                                       that would pass a limit of the process stops the run with the ceiling
              --seconds S              measuring window per step (10)
            """, a => MatchBench.RunAsync(a).GetAwaiter().GetResult()),
        new("startup", "The real app's time to its screens and its memory on the way, first start and returning player.",
            """
              [RUNS]                   starts of each kind (5)
              --against DLL            the same runs of another build of the app, side by side
              --sound                  with the sound device opened
            """, StartupBench.Run),
        new("idle", "The real app's CPU at idle screens (the hub, a panel, the stage list, a match with nothing answered) beside the blank window.",
            """
              --seconds S              held time per screen (60)
              --rounds N               rounds of all the screens, of which the medians are printed (1)
              --only WORD,WORD         just the floors and the screens whose names hold one of the words
            """, IdleBench.Run, ByNameOnly: true),
        new("soak", "A long steady load on one server (bot-driven players in matches, home sockets opening, closing and abandoned): memory, descriptors and threads, first against last.",
            """
              --minutes M              how long (10)
              --seconds S              how long, in seconds (instead of --minutes)
              --players N              players at once (40)
              --churn N                home-socket connections opened and closed each second (20)
            """, a => SoakBench.RunAsync(a).GetAwaiter().GetResult(), ByNameOnly: true),
        new("cluster", "Bot matches and the crossings (presence, a challenge) on two nodes beside one; needs PostgreSQL and Redis (tools/dev-services).",
            """
              --postgres CONNECTION    the store (default KELVARO_TEST_POSTGRES)
              --redis HOST:PORT        the bus (default KELVARO_TEST_REDIS)
              --steps N,N,...          live match counts (200,1000)
              --seconds S              measuring window per step (10)
              --samples N              crossings timed (1000)
            """, a => ClusterBench.RunAsync(a).GetAwaiter().GetResult(), ByNameOnly: true),
        new("matchmaking", "Simulated players of known hidden strength: first-come pairing beside rated pairing (Glicko-2), rating error after N matches, fair matches, waiting time.",
            """
              --players N              players (10000)
              --matches N              matches per run (200000)
            """, MatchmakingBench.Run),
    ];

    /// <summary>
    /// Matches whole words, case included, at any position, so "seal 5 --help" prints help instead
    /// of running five rounds.
    /// </summary>
    private static bool AsksHelp(IEnumerable<string> args) => args.Any(a => a is "--help" or "-h" or "-?" or "help");

    /// <summary>
    /// Returns 0 after printing help, 2 for an unknown name, and otherwise what the benchmark
    /// returned.
    /// </summary>
    public static int Main(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "all";
        // Skip on an empty array yields an empty one, so a call without arguments becomes "all"
        // with no options.
        var rest = args.Skip(1).ToArray();
        if (AsksHelp([name]))
        {
            PrintAll();
            return 0;
        }
        if (name == "all")
        {
            if (AsksHelp(rest))
            {
                PrintAll();
                return 0;
            }
            // Keeps the highest exit code: results 0, 1, 0 give 1, and the benchmarks after the
            // failing one still run. An exception is not caught here and ends the whole run.
            var worst = 0;
            foreach (var b in Benches.Where(b => !b.ByNameOnly))
            {
                Console.WriteLine($"== {b.Name}");
                // Each benchmark gets the same arguments and reads them its own way: "all 5" means
                // five rounds to seal.
                worst = Math.Max(worst, b.Run(rest));
            }
            return worst;
        }
        // The lookup is exact and case-sensitive. The pattern also binds bench, which is therefore
        // known to be non-null after this block.
        if (Benches.FirstOrDefault(b => b.Name == name) is not { } bench)
        {
            Console.Error.WriteLine($"unknown benchmark \"{name}\"; known: {string.Join(", ", Benches.Select(b => b.Name))}, all (all but {string.Join(", ", Benches.Where(b => b.ByNameOnly).Select(b => b.Name))}); --help lists them");
            return 2;
        }
        // Checked after the lookup, so an unknown name followed by --help still reports the name
        // and returns 2.
        if (AsksHelp(rest))
        {
            Print(bench);
            return 0;
        }
        return bench.Run(rest);
    }

    private static void Print(Bench b)
    {
        Console.WriteLine($"bench {b.Name}: {b.Summary}");
        if (b.ByNameOnly)
            Console.WriteLine("  (run by name only: \"all\" leaves it out)");
        if (b.Options.Length > 0)
        {
            Console.WriteLine("options:");
            // The raw string literals in the table end without a line break, so one is added here;
            // text that already has one is printed as it is, without a blank line after it.
            Console.Write(b.Options.EndsWith('\n') ? b.Options : b.Options + "\n");
        }
    }

    private static void PrintAll()
    {
        Console.WriteLine("usage: ./kelvaro bench [NAME [OPTIONS]]   (no name: all but the long ones)");
        foreach (var b in Benches)
        {
            Console.WriteLine();
            Print(b);
        }
    }
}
