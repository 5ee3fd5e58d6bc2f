using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The walking sway of the camera: a side-to-side curve and an up-and-down curve at twice its
/// rate, both advanced by the walking pace.
/// </summary>
public sealed class HeadBob
{
    /// <summary>Sideways sway either side of the rest position, metres.</summary>
    public float horizontalBobRange = 0.03f;
    /// <summary>Height of the bob over the rest position, metres.</summary>
    public float verticalBobRange = 0.04f;

    Vector3 originalCameraPosition;
    float bobBaseInterval = 1f;
    float cycle;

    public float Cycle => cycle;

    public void Setup(Transform camera, float bobBaseInterval)
    {
        this.bobBaseInterval = bobBaseInterval > 0f ? bobBaseInterval : 1f;
        originalCameraPosition = camera.LocalPosition;
        cycle = 0f;
    }

    /// <summary>The camera's local position for this step; one cycle is two footfalls.</summary>
    public Vector3 DoHeadBob(float pace, float deltaTime)
    {
        cycle += pace * deltaTime / bobBaseInterval;
        if (cycle > 2f) cycle -= 2f * MathF.Floor(cycle / 2f);
        float x = MathF.Sin(cycle * MathF.PI) * horizontalBobRange;
        float y = (1f - MathF.Cos(cycle * 2f * MathF.PI)) * 0.5f * verticalBobRange;
        return originalCameraPosition + new Vector3(x, y, 0f);
    }
}
