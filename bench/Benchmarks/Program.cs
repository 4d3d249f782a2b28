using BenchmarkDotNet.Running;

// "page-rate" measures the served game in a real browser; everything else goes to BenchmarkDotNet
if (args is ["page-rate"])
{
    return await Benchmarks.PageRate.RunAsync();
}

BenchmarkSwitcher.FromAssembly(typeof(Benchmarks.PageRate).Assembly).Run(args);
return 0;
