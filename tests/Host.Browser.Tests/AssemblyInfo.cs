// The served game runs the game, whose statics are process-wide, so the page tests run one at a time.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
[assembly: AssemblyFixture(typeof(BrowserDriver.ChromiumBrought))]
