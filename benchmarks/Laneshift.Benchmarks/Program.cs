using Laneshift.Benchmarks;

string mode = args.Length > 0 ? args[0] : "loop";
string line = mode switch
{
    "loop" => LoopBenchmark.Run(args),
    _ => "",
};
if (line.Length == 0)
{
    Console.Error.WriteLine($"unknown benchmark '{mode}'; try: loop");
    return 2;
}
Console.WriteLine(line);
return 0;
