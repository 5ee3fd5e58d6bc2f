namespace Ulvra.Platform;

/// <summary>A service of the engine that runs at fixed points of the frame.</summary>
public abstract class EngineSystem
{
    public Engine Engine { get; internal set; }
    /// <summary>Right after the system joins the engine.</summary>
    protected internal virtual void Attached() { }
    /// <summary>After every component's OnFixedStep.</summary>
    protected internal virtual void FixedStep(float dt) { }
    /// <summary>After OnFrame and the due delayed calls and routines, before OnLateFrame.</summary>
    protected internal virtual void Frame(float dt) { }
    /// <summary>After the objects of a scene were destroyed by a load.</summary>
    protected internal virtual void SceneUnloaded() { }
    /// <summary>After a scene's objects were created and enabled.</summary>
    protected internal virtual void SceneLoaded(Scene scene) { }
}
