/*
 * Looks up the first argument in a table of benchmarks, passes the rest on and prints the string
 * that comes back.
 */
using Laneshift.Benchmarks;
using Laneshift.Engine.Raylib;

// Runs one benchmark by name: dotnet run -c Release --project benchmarks/Laneshift.Benchmarks -- <name> [options]
var benchmarks = new Dictionary<string, Func<string[], string>>
{
    ["loop"] = LoopBenchmark.Run,
    ["render"] = RenderBenchmark.Run,
    ["save"] = _ => SaveBenchmark.Run(),
    ["raycast"] = _ => RaycastBenchmark.Run(),
    ["drive"] = DriveBenchmark.Run,
    ["switch"] = SwitchBenchmark.Run,
};

// Length is tested first, since args[0] throws on an empty command line.
if (args.Length == 0 || !benchmarks.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: Laneshift.Benchmarks <{string.Join("|", benchmarks.Keys)}> [options]");
    return 2;
}

try
{
    Console.WriteLine(run(args[1..]));
    return 0;
}
catch (Exception ex) when (ex is ArgumentException or FormatException or WindowUnavailableException)
{
    // Bad options or no display end in one line; others, like the drive's
    // InvalidOperationException, propagate with their stack trace.
    Console.Error.WriteLine($"{args[0]}: {ex.Message}");
    return 2;
}
