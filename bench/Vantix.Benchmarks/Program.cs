using System.Globalization;
using Vantix.Benchmarks;

// Runs the benchmarks named by --only (default: all). Exit code 1 when a figure missed its target,
// 2 for a bad command line.
string[] all = ["simulation", "allocations", "server", "server-wrk", "verification", "startup", "drawing", "pacing", "firstrun"];
var only = new List<string>();
var minutes = 5.0;
var serverSeconds = 5.0;
var playSeconds = 120.0;
// The large boards after the 10,000-post one: a million by default; ten million takes minutes to seed.
var largeBoards = new List<int> { 1_000_000 };
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--only" when i + 1 < args.Length:
            only.AddRange(args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            break;
        case "--minutes" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0:
            minutes = m;
            i++;
            break;
        case "--server-seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0:
            serverSeconds = s;
            i++;
            break;
        case "--play-seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var p) && p >= 10:
            playSeconds = p;
            i++;
            break;
        case "--large-boards" when i + 1 < args.Length:
            largeBoards.Clear();
            foreach (var size in args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (size == "none") continue;
                if (!size.EndsWith('m') || !int.TryParse(size[..^1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var millions) || millions is < 1 or > 100)
                {
                    Console.Error.WriteLine($"--large-boards: {size} is not a number of millions such as 1m or 10m (or none)");
                    return 2;
                }
                largeBoards.Add(millions * 1_000_000);
            }
            break;
        default:
            Console.Error.WriteLine($"unknown or incomplete argument: {args[i]}");
            Console.Error.WriteLine("usage: Vantix.Benchmarks [--only simulation|allocations|server|server-wrk|verification|startup|drawing|pacing|firstrun[,...]] [--minutes N] [--play-seconds N] [--server-seconds N] [--large-boards 1m,10m|none]");
            return 2;
    }
}
foreach (var name in only)
{
    if (!all.Contains(name))
    {
        Console.Error.WriteLine($"unknown benchmark: {name} (known: {string.Join(", ", all)})");
        return 2;
    }
}
if (only.Count == 0) only.AddRange(all);

var report = new Report();
Console.WriteLine($"Vantix benchmarks: .NET {Environment.Version}, {Environment.ProcessorCount} cores, " +
                  $"{(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC" +
#if DEBUG
                  ", DEBUG build (numbers are not representative)"
#else
                  ""
#endif
                  );
foreach (var name in all.Where(only.Contains))
{
    switch (name)
    {
        case "simulation": SimulationBench.Run(report); break;
        case "allocations": AllocationBench.Run(report, minutes); break;
        case "server": await ServerBench.RunAsync(report, TimeSpan.FromSeconds(serverSeconds), largeBoards); break;
        case "verification": await VerificationBench.RunAsync(report); break;
        case "server-wrk": await OutsideBench.RunAsync(report, TimeSpan.FromSeconds(serverSeconds)); break;
        case "startup": DesktopBenches.StartUp(report); break;
        case "drawing": DesktopBenches.Drawing(report); break;
        case "pacing": DesktopBenches.Pacing(report); break;
        case "firstrun": FirstRunBench.Run(report, playSeconds); break;
    }
}
report.Summary();
return report.AnyMissed ? 1 : 0;
