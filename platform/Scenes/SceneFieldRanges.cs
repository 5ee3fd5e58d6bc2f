/*
 * Holds a table of limits keyed by type and field name, and tests scene values against it. Check
 * reads each set field back from its object and appends a message to the caller's list, while
 * CheckSetting takes one SceneSettings value directly and returns the message or null. Both leave
 * the decision to Outside and the wording to Describe and Show. Nothing is thrown or clamped here,
 * so the caller decides what a fault leads to.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Ulvra.Platform;

/// <summary>
/// The engine fields whose values have a sound range (sizes, radii, heights, distances, densities).
/// A scene that sets one outside it is refused at load with the place, instead of a shape that
/// never collides, a light that never ends or a frame that never finishes.
/// </summary>
internal static class SceneFieldRanges
{
    const float Big = 10_000f;

    /// <summary>
    /// Max itself is accepted; AboveMin decides whether Min is too. Above0(179f) refuses 0 and
    /// takes 179, while AtLeast0(90f) takes both 0 and 90.
    /// </summary>
    readonly record struct Range(float Min, float Max, bool AboveMin);

    static Range AtLeast0(float max = Big) => new(0f, max, false);
    static Range Above0(float max = Big) => new(0f, max, true);

    /// <summary>
    /// A field without a row here passes unchecked. A row has effect only on a float, int or
    /// Vector3 field, and for CheckSetting only on a float.
    /// </summary>
    static readonly Dictionary<(Type, string), Range> ranges = new()
    {
        [(typeof(SphereCollider), nameof(SphereCollider.radius))] = Above0(),
        [(typeof(CapsuleCollider), nameof(CapsuleCollider.radius))] = Above0(),
        [(typeof(CapsuleCollider), nameof(CapsuleCollider.height))] = AtLeast0(),
        [(typeof(BoxCollider), nameof(BoxCollider.size))] = AtLeast0(),
        [(typeof(CharacterController), nameof(CharacterController.height))] = Above0(),
        [(typeof(CharacterController), nameof(CharacterController.radius))] = Above0(),
        [(typeof(CharacterController), nameof(CharacterController.stepOffset))] = AtLeast0(),
        [(typeof(CharacterController), nameof(CharacterController.slopeLimit))] = AtLeast0(90f),
        [(typeof(CharacterController), nameof(CharacterController.skinWidth))] = AtLeast0(),
        [(typeof(Camera), nameof(Camera.fieldOfView))] = Above0(179f),
        [(typeof(Camera), nameof(Camera.nearClip))] = Above0(),
        [(typeof(Camera), nameof(Camera.farClip))] = Above0(),
        [(typeof(Light), nameof(Light.range))] = AtLeast0(),
        [(typeof(Light), nameof(Light.intensity))] = AtLeast0(),
        [(typeof(Light), nameof(Light.spotAngle))] = AtLeast0(180f),
        [(typeof(ParticleEmitter), nameof(ParticleEmitter.count))] = AtLeast0(100_000f),
        [(typeof(ParticleEmitter), nameof(ParticleEmitter.size))] = AtLeast0(),
        [(typeof(AudioSource), nameof(AudioSource.minDistance))] = AtLeast0(),
        [(typeof(AudioSource), nameof(AudioSource.maxDistance))] = AtLeast0(),
        [(typeof(NavAgent), nameof(NavAgent.radius))] = AtLeast0(),
        [(typeof(NavAgent), nameof(NavAgent.height))] = AtLeast0(),
        [(typeof(NavAgent), nameof(NavAgent.speed))] = AtLeast0(),
        [(typeof(NavAgent), nameof(NavAgent.acceleration))] = AtLeast0(),
        [(typeof(NavAgent), nameof(NavAgent.stoppingDistance))] = AtLeast0(),
        [(typeof(SceneSettings), nameof(SceneSettings.fogDensity))] = AtLeast0(10f),
        [(typeof(SceneSettings), nameof(SceneSettings.referenceWidth))] = Above0(),
        [(typeof(SceneSettings), nameof(SceneSettings.referenceHeight))] = Above0(),
    };

    /// <summary>Adds a fault for every set field whose value is outside its range.</summary>
    public static void Check(IEnumerable<(object target, MemberInfo member, string where)> set, List<string> faults)
    {
        foreach (var (target, member, where) in set)
        {
            // GetType gives the runtime type and the key must equal it, so a subclass does not
            // inherit the rows of its base class.
            if (target == null || !ranges.TryGetValue((target.GetType(), member.Name), out var r)) continue;
            var value = ComponentTypes.GetValue(member, target);
            // An int is compared as a float, which is exact at these limits: a count of 100000
            // passes and 100001 fails. A vector fails as soon as one component does, and gives a
            // single fault showing all three.
            var bad = value switch
            {
                float f => Outside(f, r),
                int i => Outside(i, r),
                Vector3 v => Outside(v.X, r) || Outside(v.Y, r) || Outside(v.Z, r),
                _ => false,
            };
            if (bad) faults.Add($"{where}: {Show(value)} is outside its range ({Describe(r)})");
        }
    }

    /// <summary>The range check for one settings field (settings are not components).</summary>
    public static string CheckSetting(string key, object value)
    {
        // The key must match the field name exactly, case included. The message carries no place,
        // so the caller has to add it.
        if (!ranges.TryGetValue((typeof(SceneSettings), key), out var r)) return null;
        return value is float f && Outside(f, r) ? $"{Show(value)} is outside its range ({Describe(r)})" : null;
    }

    /// <summary>
    /// The finite test is needed for NaN: every comparison with it is false, so it would otherwise
    /// count as inside the range.
    /// </summary>
    static bool Outside(float v, Range r) => !float.IsFinite(v) || (r.AboveMin ? v <= r.Min : v < r.Min) || v > r.Max;

    /// <summary>
    /// Above0(179f) reads "above 0 up to 179" and AtLeast0(90f) reads "from 0 to 90".
    /// </summary>
    static string Describe(Range r)
        => $"{(r.AboveMin ? "above" : "from")} {r.Min.ToString(CultureInfo.InvariantCulture)} {(r.AboveMin ? "up " : "")}to {r.Max.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>
    /// The invariant culture keeps the decimal point, so 0.5 does not become "0,5" and blur the
    /// commas between vector components.
    /// </summary>
    static string Show(object v) => v switch
    {
        float f => f.ToString(CultureInfo.InvariantCulture),
        Vector3 v3 => $"[{v3.X.ToString(CultureInfo.InvariantCulture)}, {v3.Y.ToString(CultureInfo.InvariantCulture)}, {v3.Z.ToString(CultureInfo.InvariantCulture)}]",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture),
    };
}
