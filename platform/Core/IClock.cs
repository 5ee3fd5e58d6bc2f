namespace Ulvra.Platform;

/// <summary>The local date and time; tests put a fixed clock in its place.</summary>
public interface IClock { DateTime Now { get; } }
