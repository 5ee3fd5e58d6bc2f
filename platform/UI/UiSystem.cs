using System.Numerics;

namespace Ulvra.Platform;

/// <summary>Lays out canvases and routes the pointer to the topmost active element under it.</summary>
public sealed partial class UiSystem : EngineSystem
{
    /// <summary>Takes the pointer for this frame: hover, press and click.</summary>
    internal void ProcessPointer() => ProcessPointerCore();
    partial void ProcessPointerCore();
}
