using System.Globalization;

namespace GeoDrops.Bench;

/// <summary>
/// CPU time and memory of a process and of the processes it started (the app and its ffmpeg decoders), read from
/// /proc. Children that end between two samples still count: their time is added to the parent's reaped
/// children's time when the parent waits for them.
/// </summary>
internal static class ProcessMeter
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>One reading: the process's own CPU seconds, its reaped children's, and each live descendant's.</summary>
    internal sealed record Sample(double Own, double Reaped, IReadOnlyDictionary<int, double> Descendants, IReadOnlyDictionary<int, string> Names);

    public static Sample Read(int pid)
    {
        var (own, reaped) = Times(pid);
        var descendants = new Dictionary<int, double>();
        var names = new Dictionary<int, string>();
        foreach (var (child, name) in DescendantsOf(pid))
        {
            try
            {
                descendants[child] = Times(child).Own;
                names[child] = name;
            }
            catch (IOException)
            {
                // It ended between the listing and the read; its time reaches the parent's reaped total.
            }
        }
        return new Sample(own, reaped, descendants, names);
    }

    /// <summary>CPU seconds of the process itself, and of its descendants, between two readings.</summary>
    public static (double Own, double Children) Between(Sample before, Sample after)
    {
        double children = after.Reaped - before.Reaped + after.Descendants.Values.Sum() - before.Descendants.Values.Sum();
        return (after.Own - before.Own, Math.Max(0, children));
    }

    /// <summary>How many live descendants are named <paramref name="name"/> (as /proc/PID/comm gives it).</summary>
    public static int CountNamed(Sample sample, string name) => sample.Names.Values.Count(n => n == name);

    /// <summary>The resident set of a process in bytes (VmRSS); 0 when the process reports none.</summary>
    public static long ResidentBytes(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], Invariant) * 1024;
            }
        }
        return 0;
    }

    /// <summary>The resident set of a process in MiB (VmRSS), and its anonymous, file-backed and shared parts.</summary>
    public static (double Total, double Anonymous, double File, double Shared) ResidentMiB(int pid)
    {
        double total = 0, anonymous = 0, file = 0, shared = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            var parts = line.Split(':', 2);
            if (parts.Length != 2)
            {
                continue;
            }
            double Kib() => double.Parse(parts[1].Trim().Split(' ')[0], Invariant) / 1024;
            switch (parts[0])
            {
                case "VmRSS":
                    total = Kib();
                    break;
                case "RssAnon":
                    anonymous = Kib();
                    break;
                case "RssFile":
                    file = Kib();
                    break;
                case "RssShmem":
                    shared = Kib();
                    break;
            }
        }
        return (total, anonymous, file, shared);
    }

    /// <summary>User plus system time (fields 14 and 15) and reaped children's (16 and 17), in clock ticks of 1/100 s.</summary>
    private static (double Own, double Reaped) Times(int pid)
    {
        var fields = StatFields(File.ReadAllText($"/proc/{pid}/stat"));
        double Ticks(int field) => long.Parse(fields[field - 3], Invariant) / 100.0;
        return (Ticks(14) + Ticks(15), Ticks(16) + Ticks(17));
    }

    // The command name (field 2) may hold spaces; the fields after it start past its closing parenthesis.
    private static string[] StatFields(string stat) => stat[(stat.LastIndexOf(')') + 2)..].Split(' ');

    private static List<(int Pid, string Name)> DescendantsOf(int root)
    {
        var parents = new Dictionary<int, (int Parent, string Name)>();
        foreach (var directory in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(directory), Invariant, out var pid))
            {
                continue;
            }
            try
            {
                var stat = File.ReadAllText(Path.Combine(directory, "stat"));
                var name = stat[(stat.IndexOf('(') + 1)..stat.LastIndexOf(')')];
                parents[pid] = (int.Parse(StatFields(stat)[1], Invariant), name);
            }
            catch (IOException)
            {
            }
        }
        var found = new List<(int, string)>();
        var frontier = new Queue<int>([root]);
        while (frontier.Count > 0)
        {
            var parent = frontier.Dequeue();
            foreach (var (pid, (ppid, name)) in parents)
            {
                if (ppid == parent)
                {
                    found.Add((pid, name));
                    frontier.Enqueue(pid);
                }
            }
        }
        return found;
    }
}
