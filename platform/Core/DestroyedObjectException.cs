/*
 * Signals use of an object that is gone; catchable as InvalidOperationException.
 */
namespace Ulvra.Platform;

public sealed class DestroyedObjectException : InvalidOperationException
{
    public DestroyedObjectException(string name)
        : base($"The object \"{name}\" no longer exists but is still being used.") { }
}
