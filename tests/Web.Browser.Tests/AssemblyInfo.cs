// Each test (each mode of the pixel test too) opens its own browser on its own served folder, so they run side
// by side: the play test times its swipes by the game's own clock, so a page slowed by the others still lands them.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.All)]
[assembly: AssemblyFixture(typeof(BrowserDriver.ChromiumBrought))]
