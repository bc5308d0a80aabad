using System.Globalization;

namespace Kelvaro.Bench;

/// <summary>
/// What this process holds of the limits that stop a server from taking more connections (Linux):
/// open descriptors against the open-file limit, memory mappings against the kernel's map count,
/// threads against the task limits, and the memory left. Read from /proc; a figure that cannot be
/// read is null.
/// </summary>
internal sealed record ProcessLimits(long? Files, long? FileLimit, long? Maps, long? MapLimit, long? Threads, long? ThreadLimit, double ResidentMb, double? AvailableMb)
{
    public static ProcessLimits Read() => new(
        Count("/proc/self/fd"), LimitOf("Max open files"),
        Lines("/proc/self/maps"), Number("/proc/sys/vm/max_map_count"),
        StatusField("Threads"), Min(LimitOf("Max processes"), Number("/proc/sys/kernel/threads-max")),
        Environment.WorkingSet / 1048576.0, MemInfo("MemAvailable") / 1024.0);

    /// <summary>Each limit with what is used of it, the nearest to full first.</summary>
    public IEnumerable<(string Name, long Used, long Limit, string Raise)> ByUse()
    {
        var all = new List<(string, long?, long?, string)>
        {
            ("open files", Files, FileLimit, $"the process's open-file limit (ulimit -n; hard limit {LimitOf("Max open files", hard: true)?.ToString("N0", CultureInfo.InvariantCulture) ?? "?"}): raise it with `ulimit -n 100000` as root or LimitNOFILE= in the service's unit, or /etc/security/limits.conf"),
            ("memory mappings", Maps, MapLimit, "the kernel's vm.max_map_count: raise it with `sysctl -w vm.max_map_count=262144` (and in /etc/sysctl.d to keep it)"),
            ("threads", Threads, ThreadLimit, "the task limits (ulimit -u, kernel.threads-max, a container's pids.max)"),
        };
        return all.Where(x => x.Item2 != null && x.Item3 is > 0)
            .Select(x => (x.Item1, x.Item2!.Value, x.Item3!.Value, x.Item4))
            .OrderByDescending(x => (double)x.Item2 / x.Item3);
    }

    public string Describe() => string.Join(", ", ByUse().Select(x => $"{x.Name} {x.Used:N0} of {x.Limit:N0}"))
        + FormattableString.Invariant($", resident {ResidentMb:N0} MB") + (AvailableMb is { } a ? FormattableString.Invariant($", {a:N0} MB available") : "");

    /// <summary>The limit that stopped a step: the one nearest to full (a failure with none near full is put to memory or to the exception itself).</summary>
    public string Cause(Exception? e)
    {
        var (name, used, limit, raise) = ByUse().FirstOrDefault();
        if (name != null && used >= limit * 0.9)
            return $"{name}: {used:N0} in use of {limit:N0} — {raise}";
        if (AvailableMb is < 512)
            return FormattableString.Invariant($"memory: {AvailableMb:N0} MB left on the machine");
        return e == null ? "no limit near full" : $"{e.GetType().Name}: {e.Message} (no limit near full: {Describe()})";
    }

    private static long? Count(string dir)
    {
        try { return Directory.EnumerateFileSystemEntries(dir).LongCount(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static long? Lines(string path)
    {
        try { return File.ReadLines(path).LongCount(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static long? Number(string path)
    {
        try { return long.TryParse(File.ReadAllText(path).Trim(), CultureInfo.InvariantCulture, out var n) ? n : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static long? Min(long? a, long? b) => a is { } x && b is { } y ? Math.Min(x, y) : a ?? b;

    private static long? StatusField(string name)
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith(name + ":", StringComparison.Ordinal));
            return line != null && long.TryParse(line[(name.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture, out var n) ? n : null;
        }
        catch (IOException) { return null; }
    }

    private static double? MemInfo(string name)
    {
        try
        {
            var line = File.ReadLines("/proc/meminfo").FirstOrDefault(l => l.StartsWith(name + ":", StringComparison.Ordinal));
            return line != null && double.TryParse(line[(name.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture, out var n) ? n : null;
        }
        catch (IOException) { return null; }
    }

    /// <summary>A limit of /proc/self/limits (its soft value, or the hard one); null when unlimited or unread.</summary>
    public static long? LimitOf(string name, bool hard = false)
    {
        try
        {
            var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith(name, StringComparison.Ordinal));
            var fields = line?[name.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return fields is { Length: >= 2 } && long.TryParse(fields[hard ? 1 : 0], CultureInfo.InvariantCulture, out var n) ? n : null;
        }
        catch (IOException) { return null; }
    }
}
