/*
 * Keeps a number within limits and mirrors it in the anchors or fill amount of other rectangles.
 * Value, NormalizedValue, SetValueWithoutNotify and the pointer handlers all lead to Set, which
 * limits, rounds and stores the number, calls UpdateVisuals and then notifies. Pointer input
 * travels the opposite way to the visuals: a position in the track becomes a fraction, and the
 * fraction a value.
 */
using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI.Events;

namespace GameHall.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum shown by a fill rectangle (its anchors, or the fill
/// amount of a filled image) and a handle; pressing or dragging sets the value where the pointer is.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;

    /// <summary>
    /// Changing a limit, WholeNumbers or Direction does not touch the stored value or the visuals;
    /// they follow at the next Set, and UpdateVisuals alone refreshes the picture.
    /// </summary>
    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    private RectTransform? _fillRect;

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    private RectTransform? _handleRect;

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Equal limits would divide by zero, so they read as 0. Limits in falling order work too:
        // from 10 down to 0, the value 8 gives 0.2.
        get => MaxValue == MinValue ? 0f : Math.Clamp((_value - MinValue) / (MaxValue - MinValue), 0f, 1f);
        set => Value = MinValue + ((MaxValue - MinValue) * value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the limits are sorted
        // first.
        var lo = MathF.Min(MinValue, MaxValue);
        var hi = MathF.Max(MinValue, MaxValue);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers)
        {
            value = MathF.Round(value);
        }

        // Compared before storing, but the visuals are refreshed even when equal, since limits or
        // direction may have changed. Listeners run last and see the new value already in place.
        var changed = value != _value;
        _value = value;
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    protected override void Awake() => UpdateVisuals();

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Puts the fill and handle where the value says.</summary>
    public void UpdateVisuals()
    {
        var nv = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (FillRect is { IsDestroyed: false } fill)
        {
            if (fill.SceneObject.GetComponent<Image>() is { ImageType: ImageType.Filled } image)
            {
                // For a filled image the anchors stay put, and its own FillMethod and FillOrigin
                // decide where the fill grows from.
                image.FillAmount = nv;
            }
            else
            {
                var min = Vector2.Zero;
                var max = Vector2.One;
                if (Reversed)
                {
                    // Reversed fills stay attached to the far end: at 0.3 the anchors run from 0.7
                    // to 1.
                    Set(ref min, axis, 1f - nv);
                }
                else
                {
                    Set(ref max, axis, nv);
                }

                fill.AnchorMin = min;
                fill.AnchorMax = max;
            }
        }

        if (HandleRect is { IsDestroyed: false } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Both anchors meet at this point on the sliding axis and span the whole track on the
            // other.
            var at = Reversed ? 1f - nv : nv;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base call records the pressed state for the tint; the value then jumps to the
        // pointer without waiting for a drag.
        base.OnPointerDown(eventData);
        if (IsInteractable())
        {
            SetFromPointer(eventData);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            SetFromPointer(eventData);
        }
    }

    /// <summary>
    /// Lets the handle follow the pointer from the first movement.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void SetFromPointer(PointerEventData eventData)
    {
        // Anchors are fractions of the parent, so measuring the pointer in the parent of the fill
        // or handle puts them right under it. Without either, the slider's own rectangle is the
        // track.
        var area = (FillRect ?? HandleRect)?.SceneObject.Parent ?? SceneObject;
        if (SceneObject.GetRootCanvas() is not { } canvas)
        {
            return;
        }

        var local = UILayout.CanvasToLocal(area, canvas.ScreenToCanvas(eventData.Position));
        var rect = UILayout.LocalRect(area);
        var t = Vertical ? (local.Y - rect.Y) / rect.Height : (local.X - rect.X) / rect.Width;
        // A track with no length gives infinity or NaN here, and the value is then kept.
        if (float.IsFinite(t))
        {
            // Beyond the ends the pointer counts as at the end. With limits 0 and 10, a fraction
            // of 0.25 sets 2.5, or 7.5 when reversed.
            NormalizedValue = Reversed ? 1f - Math.Clamp(t, 0f, 1f) : Math.Clamp(t, 0f, 1f);
        }
    }
}
