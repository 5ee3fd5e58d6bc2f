/*
 * Names the stages a Touch's phase can hold.
 */
namespace Ulvra.Platform;

/// <summary>
/// A default Touch reads as Began, value zero.
/// </summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }
