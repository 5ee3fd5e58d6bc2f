using System.Collections;
using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// Keeps a navigation agent's feet on the physical floor (stairs, slopes) by shifting its base
/// offset toward the floor found under its next navigation position, every few seconds.
/// </summary>
public sealed class BaseOffsetHandler : Component
{
    public NavAgent agent;
    public Frequency frequncy = Frequency.Low;
    public float _wait = 99f;
    Wait pause;
    float pauseFor;
    public float originalOffset;
    public int iterationCounter;

    /// <summary>Floor differences up to this are noise of the mesh, not a step.</summary>
    const float Tolerance = 0.075f;
    /// <summary>Changes of the offset up to this are not worth applying.</summary>
    const float MinChange = 0.015f;
    const float MaxOffset = 0.99f;
    const float RayLift = 1f;
    const float RayLength = 5f;

    static readonly int FloorMask = Layers.Mask("Default", "NavIgnored");

    protected override void OnEnabled() => StartRoutine(UpdateOffset());

    IEnumerator UpdateOffset()
    {
        while (true)
        {
            if (agent == null)
            {
                agent = GetComponent<NavAgent>();
                if (agent == null)
                {
                    if (iterationCounter > 2)
                    {
                        Destroy(this);
                        iterationCounter++;
                        yield break;
                    }
                    yield return Wait.Seconds(1f);
                    iterationCounter++;
                    continue;
                }
                _wait = frequncy switch
                {
                    Frequency.Low => Random.Range(2f, 3f),
                    Frequency.Normal => Random.Range(1f, 1.3f),
                    Frequency.High => Random.Range(0.5f, 0.75f),
                    _ => _wait,
                };
                originalOffset = agent.baseOffset;
            }

            // One wait object for as long as the pause stays the same: every enemy pauses here about once a second.
            if (pause == null || pauseFor != _wait) (pause, pauseFor) = (Wait.Seconds(_wait), _wait);
            yield return pause;

            if (agent != null && agent.Enabled) Correct();
        }
    }

    void Correct()
    {
        var next = agent.nextPosition;
        var hit = GetHit(next + new Vector3(0f, RayLift, 0f), -Vector3.UnitY, RayLength, FloorMask);
        if (hit.collider == null) return;
        float a = next.Y - hit.point.Y;
        if (MathF.Abs(a) <= Tolerance) return;
        float b = Math.Clamp(originalOffset - a, -MaxOffset, MaxOffset);
        if (MathF.Abs(b - agent.baseOffset) <= MinChange) return;
        agent.baseOffset = b;
        originalOffset = b;
    }

    /// <summary>The nearest solid hit along a ray (trigger volumes are passed through); an empty record when nothing is hit.</summary>
    public RaycastHit GetHit(Vector3 from, Vector3 direction, float maxDist, int layerMask)
    {
        Physics.Raycast(from, direction, out var hit, maxDist, layerMask, TriggerQuery.Ignore);
        return hit;
    }
}
