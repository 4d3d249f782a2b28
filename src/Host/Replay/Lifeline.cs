namespace Host.Replay;

/// <summary>
/// A replay checked for a score server ends with that server: the server names standard input in
/// <see cref="Variable"/> and holds its other end open while the check runs, so when the server ends,
/// killed or not, the input reads to its end and the host exits at once (with <see cref="EndedCode"/>),
/// writing no verdict; a host started without the variable plays on as ever.
/// </summary>
internal static class Lifeline
{
    public const string Variable = "FOOTBALL_CHECK_LIFELINE";

    public const string StandardInput = "stdin";

    /// <summary>The exit code of a host whose server is gone; no one is left to read it.</summary>
    public const int EndedCode = 7;

    private static int _watching;

    /// <summary>Watches standard input on a thread of its own, once a process, when the variable names it.</summary>
    public static void Watch()
    {
        if (Environment.GetEnvironmentVariable(Variable) != StandardInput || Interlocked.Exchange(ref _watching, 1) == 1)
        {
            return;
        }

        var watch = new Thread(() =>
        {
            try
            {
                using var input = Console.OpenStandardInput();
                var buffer = new byte[256];
                while (input.Read(buffer, 0, buffer.Length) > 0)
                {
                }
            }
            catch (IOException)
            {
                // an input that cannot be read is ended as well
            }

            Environment.Exit(EndedCode);
        })
        {
            IsBackground = true,
            Name = "check lifeline",
        };
        watch.Start();
    }
}
