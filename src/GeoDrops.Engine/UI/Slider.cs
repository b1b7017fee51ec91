using System.Numerics;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.UI;

/// <summary>A horizontal value picker; dragging along it sets the value.</summary>
public sealed class Slider : Component, IDragHandler
{
    private float _value;

    public UiEvent<float> OnValueChanged { get; } = new();

    private float _minValue;

    public float MinValue { get => _minValue; set => SetVisible(ref _minValue, value); }

    private float _maxValue = 1;

    public float MaxValue { get => _maxValue; set => SetVisible(ref _maxValue, value); }

    private bool _wholeNumbers;

    public bool WholeNumbers { get => _wholeNumbers; set => SetVisible(ref _wholeNumbers, value); }

    private bool _interactable = true;

    public bool Interactable { get => _interactable; set => SetVisible(ref _interactable, value); }

    public bool IsInteractable => Interactable && IsActiveAndEnabled;

    /// <summary>
    /// UiEventSystem can therefore start the drag on the press itself, so touching the track sets
    /// the value without passing the drag threshold.
    /// </summary>
    public bool DragsImmediately => true;

    public float Value
    {
        get => _value;
        set
        {
            // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are ordered
            // first; a range from 10 down to 0 works too.
            var v = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
            if (WholeNumbers)
            {
                v = MathF.Round(v);
            }
            // Dragging within one whole number stops here and calls no listeners.
            if (v == _value)
            {
                return;
            }
            _value = v;
            SceneObject?.Runtime.VisibleChange();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>The value as a fraction of the range, 0 at the left end.</summary>
    public float NormalizedValue
    {
        // Equal bounds would divide by zero. With a range of 10 to 20, a value of 15 gives 0.5.
        get => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + Math.Clamp(value, 0, 1) * (MaxValue - MinValue);
    }

    public void OnDragStart(Vector2 canvasPoint) => SetFromPoint(canvasPoint);

    public void OnDrag(Vector2 canvasPoint, Vector2 canvasDelta) => SetFromPoint(canvasPoint);

    public void OnDragEnd()
    {
    }

    public void OnWheel(float delta)
    {
    }

    private void SetFromPoint(Vector2 canvasPoint)
    {
        var rect = SceneObject.Layout.CanvasRect;
        // A rectangle without width has no fraction to compute. With X 100 and width 400, a point
        // at 300 gives 0.5.
        if (rect.Width > 0)
        {
            NormalizedValue = (canvasPoint.X - rect.X) / rect.Width;
        }
    }
}

/// <summary>A bar that shows how far long work has come, 0 to 1.</summary>
public sealed class ProgressBar : Graphic
{
    private float _value;

    public ProgressBar()
    {
        IsTapTarget = false;
    }

    public float Value
    {
        get => _value;
        // Math.Clamp lets NaN through, so a 0/0 progress is turned into 0 first.
        set => SetVisible(ref _value, float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1));
    }

    private Colour _fillColour = Colour.FromHex(0x2E7D32);

    public Colour FillColour { get => _fillColour; set => SetVisible(ref _fillColour, value); }

    private bool _failed;

    /// <summary>The work the bar follows has failed: the fill is drawn in <see cref="FailedColour"/>, at what was done.</summary>
    public bool Failed { get => _failed; set => SetVisible(ref _failed, value); }

    private Colour _failedColour = Colour.FromHex(0xC62828);

    public Colour FailedColour { get => _failedColour; set => SetVisible(ref _failedColour, value); }

    /// <summary>The colour the fill is drawn in now.</summary>
    public Colour CurrentFillColour => Failed ? FailedColour : FillColour;

    /// <summary>
    /// The colour of the part not done: a failure tints the whole track, so a bar that failed before any progress
    /// still reads as failed rather than as one that has not started.
    /// </summary>
    public Colour CurrentTrackColour => Failed ? FailedColour.WithAlpha((byte)(FailedColour.A / 2)) : Colour;
}
