/*
 * Runs the game server as a process of its own, from command line to orderly stop. The action
 * gathers options and environment variables into one options object, lets the operator's settings
 * file act on it, and only then starts the host. It prints the address, waits for a stop signal,
 * has the node leave, and disposes the host last. Exit code 2 means the settings file or start-up
 * values were refused, 3 that the database or the bus between nodes was unavailable, and 0 an
 * ordinary stop.
 */
using System.CommandLine;
using Kelvaro.Server;

namespace Kelvaro.Commands;

/// <summary>"kelvaro server": runs the reference game server alone until interrupted.</summary>
public static class ServerCommand
{
    public static Command Create()
    {
        var port = new Option<int>("--port") { Description = "TCP port to listen on (0: any free port).", DefaultValueFactory = _ => 0 };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the server's database (default: the user's data folder)." };
        var listen = new Option<string?>("--listen") { Description = "IP address to listen on instead of 127.0.0.1; other machines are served over HTTPS only (needs --certificate)." };
        var certificate = new Option<string?>("--certificate") { Description = "PKCS#12 certificate file for HTTPS; its password comes from KELVARO_CERTIFICATE_PASSWORD or the settings." };
        var redis = new Option<string?>("--redis") { Description = "Join the other nodes through Redis at HOST:PORT (StackExchange.Redis options may follow after commas, e.g. \",password=…\"); KELVARO_REDIS is read when the option is absent." };
        var redisPrefix = new Option<string>("--redis-prefix") { Description = "Prefix of this game's keys and channels in Redis (several games or tests on one Redis).", DefaultValueFactory = _ => "kelvaro:" };
        var settingsFile = new Option<string?>("--settings") { Description = "The operator's settings file (JSON), laid over the shipped config/settings.json: its \"server\" object key by key (operator_token, rate_limits, …), any other key whole." };
        var postgres = new Option<string?>("--postgres") { Description = "Keep the store in PostgreSQL (a connection string: Host=…;Port=…;Database=…;Username=…;Password=…) instead of the data folder's SQLite file; KELVARO_POSTGRES is read when the option is absent." };

        var logFormat = new Option<string>("--log-format") { Description = "The log on standard error: \"text\" (one line per entry) or \"json\" (one JSON object per line, with the node and the account).", DefaultValueFactory = _ => "text" };
        // Any other value is a parse error and the action does not run, so the action need only
        // test for "json" and can treat the rest as text.
        logFormat.AcceptOnlyFromAmong("text", "json");
        var noMetrics = new Option<bool>("--no-metrics") { Description = "Do not serve the metrics at /metrics (served to the operator by default)." };
        // Nullable, so that a missing option differs from 0. Zero or more is passed on as the time
        // to leave in; a missing or negative value calls LeaveAsync without one.
        var stopSeconds = new Option<int?>("--stop-seconds") { Description = "On SIGTERM, how long running matches have to finish before they end as no contest with the fees back (default: the settings' \"stop_seconds\", 30)." };

        var command = new Command("server", "Run the reference game server.");
        // The action looks values up by these option objects, not by name, so a new option has to
        // be both added here and read below.
        command.Options.Add(stopSeconds);
        command.Options.Add(port);
        command.Options.Add(dataDir);
        command.Options.Add(listen);
        command.Options.Add(certificate);
        command.Options.Add(settingsFile);
        command.Options.Add(postgres);
        command.Options.Add(redis);
        command.Options.Add(redisPrefix);
        command.Options.Add(logFormat);
        command.Options.Add(noMetrics);
        command.Subcommands.Add(ServerSmsCommand.Create());
        command.SetAction(async (parse, ct) =>
        {
            // For the PostgreSQL and Redis settings the command line wins, then a non-empty
            // environment variable, else null. The certificate password has no option and is read
            // from the environment here.
            var options = new GameServerOptions
            {
                Port = parse.GetValue(port),
                DataDir = parse.GetValue(dataDir) ?? DefaultDataDir(),
                Listen = parse.GetValue(listen),
                CertificatePath = parse.GetValue(certificate),
                CertificatePassword = Environment.GetEnvironmentVariable("KELVARO_CERTIFICATE_PASSWORD"),
                Postgres = parse.GetValue(postgres) ?? NonEmpty(Environment.GetEnvironmentVariable("KELVARO_POSTGRES")),
                Redis = parse.GetValue(redis) ?? NonEmpty(Environment.GetEnvironmentVariable("KELVARO_REDIS")),
                RedisKeyPrefix = parse.GetValue(redisPrefix)!,
                LogFormat = parse.GetValue(logFormat) == "json" ? LogFormat.Json : LogFormat.Text,
                Metrics = !parse.GetValue(noMetrics),
            };
            if (parse.GetValue(settingsFile) is { } file)
            {
                try
                {
                    // Applied to the already filled object and before the start, because the host
                    // is built from these options.
                    OperatorSettingsFile.Apply(options, file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    // Only a file that cannot be read, or whose content is rejected, ends here
                    // with a short message; other exceptions pass through.
                    Console.Error.WriteLine("kelvaro server: " + e.Message);
                    return 2;
                }
            }
            // Declared outside the try so it outlives it. Both handlers return, so past them the
            // host is always set.
            GameServerHost host;
            try
            {
                host = await GameServer.StartAsync(options, ct);
            }
            catch (Exception e) when (e is ArgumentException or IOException or System.Security.Cryptography.CryptographicException)
            {
                Console.Error.WriteLine("kelvaro server: " + e.Message);
                return 2;
            }
            catch (Exception e) when (e is Kelvaro.Server.Store.DbUnavailableException or Kelvaro.Server.Cluster.BusUnavailableException)
            {
                // A code apart from 2 lets a calling script tell an unavailable service from bad
                // options.
                Console.Error.WriteLine("kelvaro server: " + e.Message);
                return 3;
            }
            // Disposal comes after the leave below, and also happens if the leave throws.
            await using (host)
            {
                // Printed only once the server has started, so a caller that asked for port 0 can
                // wait for this line to learn the address.
                Console.WriteLine(host.BaseUrl);
                try
                {
                    // A stop by the service manager (SIGTERM) or Ctrl+C ends the node in order: its
                    // sockets close and the other nodes hear it leave.
                    using var stop = CancellationTokenSource.CreateLinkedTokenSource(ct);
                    // Setting Cancel holds back the signal's default action, which would end the
                    // process before the node could leave; cancelling the source ends the wait
                    // instead. The registration lasts only as long as the try block.
                    using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
                    using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
                    // This delay can end only by cancellation, which surfaces as an exception, so
                    // the empty catch below is the normal way on to the leave.
                    await Task.Delay(Timeout.Infinite, stop.Token);
                }
                catch (OperationCanceledException)
                {
                }
                // Its running matches finish, or end as no contest with the fees back, within the settings' time.
                await (parse.GetValue(stopSeconds) is { } seconds and >= 0 ? host.LeaveAsync(TimeSpan.FromSeconds(seconds)) : host.LeaveAsync());
            }
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Treats a variable set to an empty string as unset; one holding only spaces is kept.
    /// </summary>
    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    /// <summary>
    /// An unset or empty XDG_DATA_HOME falls back to .local/share in the user's home: with home
    /// /home/player the result is /home/player/.local/share/kelvaro/server. The path is only built
    /// here, not created.
    /// </summary>
    internal static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
        return Path.Combine(root, "kelvaro", "server");
    }
}
