using System.Collections.Concurrent;
using System.Reflection;

namespace Ulvra.Platform;

/// <summary>
/// The seam between the game and its host application (an Event Queue). Outward, the game calls a
/// host method by name or reads a class-wide text field; any failure is caught and dropped, and the
/// caller only learns whether the call went through. Inward, the host sends a message with one text
/// argument to an operation of a scene object it names; messages may arrive from any thread and are
/// queued, then delivered on the main thread at the start of the next frame, never in the middle of
/// one.
/// </summary>
public sealed class HostBridge
{
    readonly Engine engine;
    readonly ConcurrentQueue<(string target, string operation, string argument)> inbox = new();
    IHostApplication application = NullHostApplication.Instance;

    internal HostBridge(Engine engine) { this.engine = engine; }

    /// <summary>The host in use; null puts the null host back.</summary>
    public IHostApplication Application
    {
        get => application;
        set => application = value ?? NullHostApplication.Instance;
    }

    /// <summary>Messages waiting for the next frame.</summary>
    public int Pending => inbox.Count;

    /// <summary>Calls a host method; false when the host could not serve it (the failure is dropped).</summary>
    public bool Call(string method, params string[] args)
    {
        try
        {
            application.Call(method, args ?? Array.Empty<string>());
            return true;
        }
        catch (Exception) { return false; }
    }

    /// <summary>Reads a class-wide text field of the host; null when it cannot be read.</summary>
    public string ReadStaticField(string field)
    {
        try { return application.ReadStaticField(field); }
        catch (Exception) { return null; }
    }

    /// <summary>The host's way in: safe from any thread; delivered at the start of the next frame.</summary>
    public void Send(string target, string operation, string argument)
        => inbox.Enqueue((target ?? "", operation ?? "", argument));

    /// <summary>Start of a frame: lets the host run, then hands every queued message to its target.</summary>
    internal void BeginFrame(float unscaledDelta)
    {
        try { application.Update(this, unscaledDelta); }
        catch (Exception ex) { engine.Log.Error($"The host application failed: {ex.Message}"); }
        // Messages the delivery itself causes wait for the next frame.
        for (int n = inbox.Count; n > 0 && inbox.TryDequeue(out var m); n--) Deliver(m.target, m.operation, m.argument);
    }

    void Deliver(string target, string operation, string argument)
    {
        var obj = FindTarget(target);
        if (obj == null)
        {
            engine.Log.Error($"The host sent {operation}(\"{argument}\") to \"{target}\", but no active object has that name");
            return;
        }
        bool found = false;
        foreach (var c in obj.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var m = FindOperation(c.GetType(), operation);
            if (m == null) continue;
            found = true;
            object[] args = m.GetParameters().Length == 1 ? new object[] { argument } : null;
            engine.Guard(c, () => m.Invoke(c, args));
        }
        if (!found) engine.Log.Error($"The host sent {operation}(\"{argument}\") to \"{target}\", which has no such operation");
    }

    /// <summary>A path from a root, else the first active object of that name anywhere.</summary>
    SceneObject FindTarget(string name)
    {
        var byPath = engine.Find(name);
        if (byPath != null && byPath.ActiveInHierarchy) return byPath;
        foreach (var o in engine.AllObjects())
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>A public or private operation taking one text, or nothing.</summary>
    static MethodInfo FindOperation(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        return type.GetMethod(name, flags, null, new[] { typeof(string) }, null)
            ?? type.GetMethod(name, flags, null, Type.EmptyTypes, null);
    }
}
