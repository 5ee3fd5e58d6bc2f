/*
 * Selects whether a Light shines from a point or as a spot.
 */
namespace Ulvra.Platform;

public enum LightKind { Point, Spot }
