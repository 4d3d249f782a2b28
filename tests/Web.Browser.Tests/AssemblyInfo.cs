// Each test opens its own browser on its own served folder; they play in real time, one at a time, so
// one page's frames never slow another's.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
