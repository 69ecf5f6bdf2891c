namespace Tavrin.Engine;

/// <summary>Something a routine can wait for; the routine resumes in the first frame step that sees it done.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}
