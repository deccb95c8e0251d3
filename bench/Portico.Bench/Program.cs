/*
 * Runs one bench, picked from a table by the first argument, or, with "all" or no argument, those
 * that need no published build and yield figures. The whole argument array goes to the bench, so
 * its own arguments begin at index 1. An unknown name prints the usage and exits with 2. Stats
 * turns samples into the figures and table rows printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Portico.App.Records;
using Portico.Bench;

// Each bench runs Portico's own code and its floor in the same run and prints both and their ratio.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
Portico.Bench.JitWatch.Start();
var which = args.Length > 0 ? args[0] : "all";
var benches = new Dictionary<string, Func<string[], Task>>
{
    ["list"] = _ => UiBenches.List(),
    ["scroll"] = _ => UiBenches.Scroll(),
    ["feed"] = _ => UiBenches.Feed(),
    ["memory"] = _ => UiBenches.Memory(),
    ["idle"] = _ => UiBenches.Idle(),
    ["tap"] = _ => UiBenches.Tap(),
    ["push"] = _ => PushBench.Run(),
    ["start"] = a => ProcessBenches.Start(a),
    ["cpu"] = a => ProcessBenches.Cpu(a),
    ["read"] = _ => UiBenches.Read(),
    ["shot"] = a => UiBenches.Shot(a.Length > 1 ? a[1] : "visits.png"),
};
if (which == "all")
{
    foreach (var (name, run) in benches)
    {
        if (name is "start" or "cpu") continue; // need the published builds: bench/run.sh passes them
        if (name == "shot") continue; // a picture to look at, not a figure
        await run(args);
    }
    return 0;
}
if (!benches.TryGetValue(which, out var bench))
{
    Console.Error.WriteLine($"usage: Portico.Bench [{string.Join('|', benches.Keys)}|all]");
    return 2;
}
await bench(args);
return 0;

namespace Portico.Bench
{
    internal static class Stats
    {
        public static double Median(IReadOnlyList<double> values) => Percentile(values, 50);

        /// <summary>
        /// Nearest rank, no interpolation: 4 values at p = 50 give ceil(2) - 1 = 1, the second
        /// smallest. An empty list gives NaN, and the clamp keeps p = 0, rank -1, on the smallest
        /// value.
        /// </summary>
        public static double Percentile(IReadOnlyList<double> values, double p)
        {
            var sorted = values.Order().ToArray();
            if (sorted.Length == 0) return double.NaN;
            var rank = (int)Math.Ceiling(p / 100 * sorted.Length) - 1;
            return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
        }

        public static void Row(string measure, string portico, string floor, string ratio, string goal) =>
            Console.WriteLine($"| {measure} | {portico} | {floor} | {ratio} | {goal} |");

        /// <summary>
        /// Fewer decimals as the time grows: 123.4 gives "123 ms", 12.34 gives "12.3 ms", 1.234
        /// gives "1.23 ms".
        /// </summary>
        public static string Ms(double ms) => ms >= 100 ? $"{ms:F0} ms" : ms >= 10 ? $"{ms:F1} ms" : $"{ms:F2} ms";
    }
}
