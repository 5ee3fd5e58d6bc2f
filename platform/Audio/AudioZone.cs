using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// A stretch of the world a sound belongs to: an upright box around its object (the house, the
/// garden). A source that names a zone is heard only while the listener is inside it, and fades
/// over <see cref="fade"/> seconds as the listener walks in or out, so a room's bed does not carry
/// out of doors and the garden's wind does not blow in the hall.
/// </summary>
public sealed class AudioZone : Component
{
    /// <summary>Metres along x, y and z, centred on the object.</summary>
    public Vector3 size = new(10f, 4f, 10f);
    /// <summary>Seconds a sound of the zone takes to come or go as the listener crosses its edge.</summary>
    public float fade = 1f;

    /// <summary>Whether a point of the world lies in the zone.</summary>
    public bool Contains(Vector3 point)
    {
        var d = Vector3.Abs(point - Transform.Position);
        var half = Vector3.Abs(size) * 0.5f;
        return d.X <= half.X && d.Y <= half.Y && d.Z <= half.Z;
    }
}
