// The host runs the game, whose statics are process-wide, so the tests that run it in process go one at a time.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
