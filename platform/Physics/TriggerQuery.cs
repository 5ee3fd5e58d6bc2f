namespace Ulvra.Platform;

/// <summary>Whether a query hits trigger volumes.</summary>
public enum TriggerQuery { UseGlobal, Ignore, Collide }
