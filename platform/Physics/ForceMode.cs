/*
 * Mode argument of Rigidbody's AddForce and AddForceAtPosition, which default to Force.
 */
namespace Ulvra.Platform;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }
