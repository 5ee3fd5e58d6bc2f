namespace Ulvra.Platform;

/// <summary>No host application: every call fails, as on a build with no host around it.</summary>
public sealed class NullHostApplication : IHostApplication
{
    public static readonly NullHostApplication Instance = new();
    public void Call(string method, string[] args) => throw new InvalidOperationException("there is no host application");
    public string ReadStaticField(string field) => throw new InvalidOperationException("there is no host application");
    public void Update(HostBridge bridge, float unscaledDelta) { }
}
