/*
 * Holds a number kept by clamping on assignment, which UiSystem sets from pointer drags and
 * left/right keys, notifying one callback.
 */
namespace Vantix.Platform;

/// <summary>A horizontal slider from <see cref="Min"/> to <see cref="Max"/>.</summary>
public class UiSlider : UiRect
{
    private float _value;

    public UiSlider() => BlocksPointer = true;

    public float Min { get; set; }

    public float Max { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            var v = GameMath.Clamp(value, Min, Max);
            if (WholeNumbers)
            {
                // Midpoints round to even, so 2.5 becomes 2.
                v = MathF.Round(v);
            }
            // Dragging within one whole step raises no repeat calls.
            if (v != _value)
            {
                _value = v;
                OnValueChanged?.Invoke(v);
            }
        }
    }

    public Action<float>? OnValueChanged { get; set; }

    public Color TrackColor { get; set; } = new(1, 1, 1, 0.25f);

    public Color FillColor { get; set; } = new(0, 1, 0.254902f, 1);

    public Color KnobColor { get; set; } = Color.White;

    /// <summary>
    /// An empty range gives 0 instead of dividing by zero; 5 in 0..20 gives 0.25.
    /// </summary>
    public float Normalized => Max > Min ? (_value - Min) / (Max - Min) : 0f;
}
