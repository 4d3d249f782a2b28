// The host runs the game, whose statics are process-wide, so the tests that run it in this process share
// one collection and go one at a time; the runs in processes of their own go side by side with them.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.Collections)]
