// Each test opens its own browser on its own served folder, so the two run side by side: the play test
// times its swipes by the game's own clock, so a page slowed by the other still lands them.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.All)]
[assembly: AssemblyFixture(typeof(BrowserDriver.ChromiumBrought))]
