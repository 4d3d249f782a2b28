namespace Platform.Storage;

/// <summary>
/// Kept data could not be written (a full disk, a folder in the way, a file we may not replace):
/// the run cannot go on keeping what the player does. The world logs it in one line, without a
/// stack trace, and the host ends the run with that line.
/// </summary>
public sealed class StorageFailureException : IOException
{
    public StorageFailureException()
    {
    }

    public StorageFailureException(string message)
        : base(message)
    {
    }

    public StorageFailureException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
