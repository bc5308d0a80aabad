/*
 * Runs a socket.io echo server on the loopback address until it is cancelled. Create passes the
 * two option values to RunAsync, which checks the port, starts the fixture, prints its URL and
 * waits. The exit code is 0 after a stop, 2 for a port out of range and 3 when starting fails with
 * an IOException.
 */
using System.CommandLine;
using Kelvaro.Wire.SocketIo;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Commands;

/// <summary>"sio-echo": our socket.io server alone, as the echo fixture that conformance tools are pointed at.</summary>
public static class SioEchoCommand
{
    /// <summary>
    /// Values are looked up by option object, so the command must register the same instances that
    /// its action reads.
    /// </summary>
    private static readonly Option<int> Port = new("--port") { Description = "Port to listen on, on 127.0.0.1.", DefaultValueFactory = _ => 3000 };
    private static readonly Option<bool> Verbose = new("--verbose") { Description = "Log every session and packet problem to the console." };

    public static Command Create()
    {
        var command = new Command("sio-echo",
            "Run the socket.io echo fixture on 127.0.0.1 (ping 300 ms, ping time-out 200 ms, connect time-out 1 s, any origin).");
        command.Options.Add(Port);
        command.Options.Add(Verbose);
        command.SetAction((r, cancel) => RunAsync(r.GetValue(Port), r.GetValue(Verbose), cancel));
        return command;
    }

    public static async Task<int> RunAsync(int port, bool verbose, CancellationToken cancel)
    {
        // Port 0 passes this check, which is why the line printed after the start takes its
        // address from the fixture and not from this argument.
        if (port is < 0 or > 65535)
        {
            Console.Error.WriteLine("kelvaro: --port must be between 0 and 65535");
            return 2;
        }
        SocketIoEchoFixture fixture;
        try
        {
            // The hosting category is silenced even with --verbose, so a failed start is reported
            // by the message below and not by the host's own log as well.
            fixture = await SocketIoEchoFixture.StartAsync(port, logging => logging
                .AddSimpleConsole(o => o.SingleLine = true)
                .AddFilter("Microsoft.Extensions.Hosting", LogLevel.None)
                .SetMinimumLevel(verbose ? LogLevel.Debug : LogLevel.Warning), cancel);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"kelvaro: cannot listen on 127.0.0.1:{port}: {e.Message}");
            return 3;
        }
        await using (fixture)
        {
            Console.WriteLine($"sio-echo: socket.io echo fixture on {fixture.Url}/socket.io/ (Ctrl+C stops it)");
            try
            {
                // Ends only through cancellation; the swallowed exception leads on to disposing
                // the fixture and returning 0.
                await Task.Delay(Timeout.Infinite, cancel);
            }
            catch (OperationCanceledException)
            {
            }
        }
        return 0;
    }
}
