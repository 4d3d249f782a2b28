namespace Platform.Routines;

/// <summary>
/// Work that finishes on a later frame (a scene load, an HTTP request, a bundle).
/// A routine that yields one resumes in the first routine pass that sees it done.
/// </summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0..1; 1 once done.</summary>
    float Progress { get; }
}
