/*
 * Holds a number between two limits and shows it through the anchors of a fill and a handle. A
 * drag in UiSystem turns the pointer's place into a value, the setter clamps, rounds and notifies,
 * and PlaceParts then moves the parts. The setter itself moves nothing.
 */
namespace Ulvra.Platform;

public sealed class Slider : Component
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public bool interactable = true;
    /// <summary>The filled part (its anchors follow the value).</summary>
    public RectTransform fillRect;
    public RectTransform handleRect;
    public List<UiBinding> onValueChanged = new();
    public event Action<float> ValueChanged;
    float current;

    public float value
    {
        get => current;
        set
        {
            // Ordering the limits keeps Clamp from throwing when they are reversed.
            float v = Math.Clamp(value, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
            if (wholeNumbers) v = MathF.Round(v);
            if (v == current) return;
            current = v;
            if (Engine != null)
            {
                // Runs over a copy, so a binding may change the list.
                foreach (var b in onValueChanged.ToArray()) b.Invoke(Engine);
                ValueChanged?.Invoke(v);
            }
        }
    }

    /// <summary>
    /// With limits 10 and 20, 15 gives 0.5; equal limits would divide by zero.
    /// </summary>
    public float normalizedValue => maxValue == minValue ? 0f : (current - minValue) / (maxValue - minValue);
    /// <summary>Sets the value without calling the bindings.</summary>
    public void SetValueWithoutNotify(float v) => current = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));

    protected internal override void OnDisabled() => Engine.Ui.LetGo(this);

    /// <summary>Moves the fill's right edge and the handle to the value (horizontal, left is the minimum).</summary>
    internal void PlaceParts()
    {
        // Limits changed after the value was set can push it outside 0 to 1.
        float n = Math.Clamp(normalizedValue, 0f, 1f);
        if (fillRect != null)
        {
            fillRect.anchorMin = new(0f, fillRect.anchorMin.Y);
            fillRect.anchorMax = new(n, fillRect.anchorMax.Y);
        }
        if (handleRect != null)
        {
            handleRect.anchorMin = new(n, handleRect.anchorMin.Y);
            handleRect.anchorMax = new(n, handleRect.anchorMax.Y);
        }
    }
}
