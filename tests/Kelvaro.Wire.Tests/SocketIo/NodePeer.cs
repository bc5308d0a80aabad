/*
 * Runs a script in a node process and exchanges one JSON document per line with it: Send writes to
 * its input, and a callback puts the objects it prints into a channel. WaitAsync first searches
 * the lines that earlier waits passed over, then reads the channel and keeps what does not match,
 * so a line is handed out only once and order between different waits does not matter. Error
 * output is collected for the failure message. Disposal closes the input and kills the process if
 * it does not exit.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Kelvaro.Wire.Tests.SocketIo;

/// <summary>
/// A node process running one of the interop scripts, with the repository's pinned socket.io packages.
/// It prints one JSON document per line; tests wait for the lines they expect.
/// </summary>
internal sealed class NodePeer : IAsyncDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Unbounded, so the output callback never has to wait for a test to read.
    /// </summary>
    private readonly Channel<JsonObject> _lines = Channel.CreateUnbounded<JsonObject>();
    /// <summary>
    /// Lines taken from the channel that no wait has matched, in order of arrival; the list is its
    /// own lock.
    /// </summary>
    private readonly List<JsonObject> _seen = [];
    /// <summary>
    /// Filled on a callback thread and read when a wait fails, so both sides lock it.
    /// </summary>
    private readonly System.Text.StringBuilder _stderr = new();

    private NodePeer(Process process) => _process = process;

    public static string RepoRoot
    {
        get
        {
            // Climbs from the test output folder until a folder holds the solution file.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Kelvaro.slnx")))
                    return dir.FullName;
            throw new InvalidOperationException("No Kelvaro.slnx above " + AppContext.BaseDirectory);
        }
    }

    public static string NodeModules => Path.Combine(RepoRoot, "tools", "node_modules");

    public static NodePeer Start(string script, string? argument = null)
    {
        // Checked before starting, so that a missing install fails with advice rather than as a
        // script that never gets ready.
        foreach (var package in new[] { "socket.io", "socket.io-client" })
            if (!File.Exists(Path.Combine(NodeModules, package, "package.json")))
                Assert.Fail($"The node package {package} is missing from {NodeModules}: run `cd tools && npm ci` (the interop tests need it).");
        // Redirection requires UseShellExecute to be off. The input encoding writes no byte order
        // mark, which would otherwise precede the first command and spoil its JSON.
        var info = new ProcessStartInfo("node")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = System.Text.Encoding.UTF8,
            StandardInputEncoding = new System.Text.UTF8Encoding(false),
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "interop", script));
        if (argument is not null)
            info.ArgumentList.Add(argument);
        // The script runs from the output folder, so node is told where to find the packages.
        info.Environment["NODE_PATH"] = NodeModules;
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException("node did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Assert.Fail throws; the rethrow after it tells the language that process is assigned
            // whenever the code goes on.
            Assert.Fail("`node` is not on PATH; the interop tests need Node.js (" + e.Message + ").");
            throw;
        }
        var peer = new NodePeer(process);
        process.OutputDataReceived += (_, e) =>
        {
            // Null data marks the end of the output. Completing the channel makes a pending wait
            // fail at once instead of using up its time-out.
            if (e.Data is null)
            {
                peer._lines.Writer.TryComplete();
                return;
            }
            if (JsonNode.Parse(e.Data) is JsonObject o)
                peer._lines.Writer.TryWrite(o);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (peer._stderr)
                    peer._stderr.AppendLine(e.Data);
        };
        // Reading starts only after both handlers are attached, so no line is missed.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return peer;
    }

    public void Send(JsonObject command)
    {
        // The JSON is written compactly and line breaks inside strings are escaped, so a command
        // always fills exactly one line.
        _process.StandardInput.WriteLine(command.ToJsonString(new System.Text.Json.JsonSerializerOptions
        {
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }));
        _process.StandardInput.Flush();
    }

    /// <summary>Waits for the next line (seen earlier or later) that matches; fails after the time-out.</summary>
    public async Task<JsonObject> WaitAsync(Func<JsonObject, bool> match, string what, int timeoutMs = 10_000)
    {
        lock (_seen)
        {
            var at = _seen.FindIndex(o => match(o));
            if (at >= 0)
            {
                var hit = _seen[at];
                _seen.RemoveAt(at);
                return hit;
            }
        }
        // One limit for the whole wait; lines that do not match do not extend it.
        using var timeout = new CancellationTokenSource(timeoutMs);
        try
        {
            while (true)
            {
                var line = await _lines.Reader.ReadAsync(timeout.Token);
                if (match(line))
                    return line;
                // Kept for a later wait: an "ack" that arrives while "message-back" is awaited is
                // found here afterwards.
                lock (_seen)
                    _seen.Add(line);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ChannelClosedException)
        {
            // Reached on time-out and also when the process closed its output; the report shows
            // the unmatched lines and the error output.
            string log;
            lock (_stderr)
                log = _stderr.ToString();
            string seen;
            lock (_seen)
                seen = string.Join("\n", _seen.Select(o => o.ToJsonString()));
            Assert.Fail($"node never printed {what}.\nSeen:\n{seen}\nstderr:\n{log}");
            throw;
        }
    }

    /// <summary>
    /// A null name accepts any connection. The text built here serves only the failure message.
    /// </summary>
    public Task<JsonObject> WaitTypeAsync(string type, string? name = null, int timeoutMs = 10_000) =>
        WaitAsync(o => (string?)o["type"] == type && (name is null || (string?)o["name"] == name),
            $"{{\"type\":\"{type}\"{(name is null ? "" : $",\"name\":\"{name}\"")}}}", timeoutMs);

    /// <summary>Lines seen so far that no wait has taken, plus those still queued.</summary>
    public IReadOnlyList<JsonObject> Unclaimed()
    {
        lock (_seen)
        {
            // Queued lines are moved, not dropped, so a later wait can still find them.
            while (_lines.Reader.TryRead(out var line))
                _seen.Add(line);
            return [.. _seen];
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // End of input lets the script finish by itself; after two seconds it is killed
            // together with its children.
            _process.StandardInput.Close();
            using var wait = new CancellationTokenSource(2000);
            await _process.WaitForExitAsync(wait.Token);
        }
        catch (Exception)
        {
            try
            {
                _process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
        }
        _process.Dispose();
    }
}
