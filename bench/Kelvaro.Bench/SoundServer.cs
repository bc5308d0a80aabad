using System.Diagnostics;
using System.Net.Sockets;

namespace Kelvaro.Bench;

/// <summary>
/// A private PulseAudio server whose only output is a null sink: an app pointed at it
/// (PULSE_SERVER) opens a real sound device and plays into nothing. Its runtime and state folders are
/// its own, so it meets no other server on the machine. It counts the playback streams made on it.
/// </summary>
public sealed class SoundServer : IDisposable
{
    private readonly Process _process;
    private int _streams;

    private SoundServer(Process process, string address)
    {
        _process = process;
        Address = address;
    }

    /// <summary>The PULSE_SERVER value that reaches it.</summary>
    public string Address { get; }

    /// <summary>Playback streams made on it so far.</summary>
    public int StreamsOpened => Volatile.Read(ref _streams);

    /// <summary>Starts one under <paramref name="folder"/>; null with the reason when pulseaudio is not installed or does not come up.</summary>
    public static SoundServer? Start(string folder, out string why)
    {
        why = "";
        var exe = FindOnPath("pulseaudio");
        if (exe == null)
        {
            why = "pulseaudio is not installed (apt-get install pulseaudio)";
            return null;
        }
        Directory.CreateDirectory(folder);
        var socket = Path.Combine(folder, "native");
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--log-target=stderr", "--log-level=info",
            "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1",
            "-L", "module-null-sink sink_name=bench_null",
        })
            psi.ArgumentList.Add(a);
        psi.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(folder, "runtime");
        psi.Environment["PULSE_STATE_PATH"] = Path.Combine(folder, "state");
        psi.Environment["HOME"] = folder;
        psi.Environment.Remove("PULSE_SERVER");
        Process process;
        try { process = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            why = "pulseaudio could not be started: " + e.Message;
            return null;
        }
        var server = new SoundServer(process, "unix:" + socket);
        process.ErrorDataReceived += (_, e) => server.Seen(e.Data);
        process.OutputDataReceived += (_, e) => server.Seen(e.Data);
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 10 && !process.HasExited)
        {
            if (Listening(socket)) return server;
            Thread.Sleep(50);
        }
        why = process.HasExited ? $"pulseaudio ended at once (exit code {process.ExitCode})" : "pulseaudio did not open its socket within 10 s";
        server.Dispose();
        return null;
    }

    private void Seen(string? line)
    {
        if (line != null && line.Contains("Created input", StringComparison.Ordinal)) Interlocked.Increment(ref _streams);
    }

    private static bool Listening(string socket)
    {
        if (!File.Exists(socket)) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(socket));
            return true;
        }
        catch (SocketException) { return false; }
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
