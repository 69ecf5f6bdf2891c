/*
 * Progress of asynchronous work: fresh operations default to zero, and InitializationOperation
 * counts any other value as done.
 */
namespace Tavrin.Engine.Assets;

public enum OperationStatus
{
    /// <summary>Still running.</summary>
    None = 0,
    Succeeded = 1,
    Failed = 2,
}
