using System.Globalization;

namespace Flipside.Bench.Runs;

/// <summary>The process's resident size now and at its highest, from /proc/self/status.</summary>
public static class ProcStatus
{
    /// <summary>VmRSS and VmHWM in bytes (0 where the file or the line is missing).</summary>
    public static (long Resident, long Peak) Resident()
    {
        long resident = 0, peak = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) resident = Kib(line);
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kib(line);
        }
        return (resident, peak);
    }

    private static long Kib(string line) =>
        long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
}
