namespace Ulvra.Platform;

/// <summary>The moments the engine calls on a component, in the order of <see cref="Component"/>'s header.</summary>
public enum Moment { Created, Enabled, Start, FixedStep, Frame, LateFrame, Disabled, Destroyed }
