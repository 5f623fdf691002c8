using System.Diagnostics;
using System.Globalization;

namespace Terralume.Analytics.Bench;

/// <summary>
/// Where the cores went during one cell: the endpoint processes, the PostgreSQL server's processes (when it runs on
/// this machine), this load generator, and the whole machine, other people's work included. In cores busy on average
/// (2.0 = two cores all the time), from the kernel's counters in /proc; NaN where they cannot be read.
/// </summary>
sealed class CpuMeter
{
    const double TicksPerSecond = 100;   // USER_HZ, 100 on every Linux build .NET runs on

    readonly IReadOnlyList<EndpointProcess> _endpoints;
    readonly int _postmaster;
    readonly double _endpoints0, _server0, _self0, _machineBusy0, _machineAll0;
    readonly Stopwatch _clock = Stopwatch.StartNew();

    CpuMeter(IReadOnlyList<EndpointProcess> endpoints, int postmaster)
    {
        _endpoints = endpoints;
        _postmaster = postmaster;
        _endpoints0 = EndpointSeconds();
        _server0 = ServerSeconds(postmaster);
        _self0 = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        (_machineBusy0, _machineAll0) = Machine();
    }

    /// <param name="postmaster">The server's main process, 0 when it is not on this machine.</param>
    public static CpuMeter Start(IReadOnlyList<EndpointProcess> endpoints, int postmaster) => new(endpoints, postmaster);

    public CpuUse Stop()
    {
        double wall = _clock.Elapsed.TotalSeconds;
        var (busy, all) = Machine();
        return new CpuUse(
            (EndpointSeconds() - _endpoints0) / wall,
            (ServerSeconds(_postmaster) - _server0) / wall,
            (Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - _self0) / wall,
            all > _machineAll0 ? (busy - _machineBusy0) / (all - _machineAll0) * Environment.ProcessorCount : double.NaN);
    }

    double EndpointSeconds() => _endpoints.Sum(e => e.ProcessorSeconds);

    /// <summary>The server's processes: its main one and every child alive, plus the children that ended (cutime, cstime).</summary>
    static double ServerSeconds(int postmaster)
    {
        if (postmaster <= 0 || Stat(postmaster) is not { } main) return double.NaN;
        double ticks = main.Own + main.Reaped;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
            if (int.TryParse(Path.GetFileName(dir), out int pid) && pid != postmaster && Stat(pid) is { } s && s.Parent == postmaster)
                ticks += s.Own;
        return ticks / TicksPerSecond;
    }

    /// <summary>The server's main process, found through one of its sessions; 0 when the server is elsewhere.</summary>
    public static int Postmaster(string? connectionString)
    {
        if (string.IsNullOrEmpty(connectionString)) return 0;
        try
        {
            using var db = new Npgsql.NpgsqlConnection(connectionString);
            db.Open();
            using var cmd = new Npgsql.NpgsqlCommand("SELECT pg_backend_pid()", db);
            int backend = Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
            return Stat(backend)?.Parent ?? 0;
        }
        catch (Npgsql.NpgsqlException)
        {
            return 0;
        }
    }

    sealed record ProcStat(int Parent, double Own, double Reaped);

    static ProcStat? Stat(int pid)
    {
        try
        {
            var text = File.ReadAllText($"/proc/{pid}/stat");
            // The command name is in parentheses and may hold spaces: the fields counted from after its last ')'.
            var f = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            double F(int field) => double.Parse(f[field - 3], CultureInfo.InvariantCulture);
            return new ProcStat((int)F(4), F(14) + F(15), F(16) + F(17));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    static (double Busy, double All) Machine()
    {
        try
        {
            var cpu = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1)
                .Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            double all = cpu.Take(8).Sum(), idle = cpu[3] + cpu[4];   // user … steal; idle and iowait are not busy
            return (all - idle, all);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (double.NaN, double.NaN);
        }
    }
}

/// <summary>Cores busy on average during a cell.</summary>
sealed record CpuUse(double Endpoints, double Server, double LoadGenerator, double Machine)
{
    public string Cells => $"{Endpoints:0.0} | {(double.IsNaN(Server) ? "–" : Server.ToString("0.0", CultureInfo.InvariantCulture))} | {LoadGenerator:0.0} | {Machine:0.0}";
}
