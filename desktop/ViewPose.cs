using System.Numerics;

namespace Ulvra.Desktop;

/// <summary>Where the picture is seen from, in the engine's frame.</summary>
internal struct ViewPose
{
    public Vector3 Position, Forward, Up;
    public float FieldOfView, Near, Far;
}
