/*
 * Easing curves that TweenSystem.Apply evaluates; an unlisted value runs linearly.
 */
namespace Ulvra.Platform;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InOutSine, OutCubic }
