namespace Ulvra.Platform;

/// <summary>
/// The application the game runs inside. On a phone that is the host app that carries the ad layer;
/// on a desktop a stand-in of our own; in tests a recorder or nothing at all. A host throws when it
/// cannot serve a call (no such method, no such field, a fault of its own); the bridge catches it.
/// </summary>
public interface IHostApplication
{
    /// <summary>Calls one of the host's methods by name with text arguments.</summary>
    void Call(string method, string[] args);
    /// <summary>Reads a class-wide text field of the host.</summary>
    string ReadStaticField(string field);
    /// <summary>Once at the start of every frame, on the main thread, with the real seconds since the
    /// last one: the host's own overlays and timers keep running while the game is paused.</summary>
    void Update(HostBridge bridge, float unscaledDelta);
}
