namespace Ulvra.Platform;

/// <summary>Something a routine can wait on, such as an asynchronous scene load.</summary>
public interface IAsyncProgress
{
    bool IsDone { get; }
    float Progress { get; }
}
