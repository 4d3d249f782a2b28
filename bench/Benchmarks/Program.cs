using BenchmarkDotNet.Running;
using Benchmarks;

if (args.Length > 0 && args[0] == "alloc")
{
    SceneRun.PrintAllocations(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
