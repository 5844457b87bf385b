using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.UI;

/// <summary>
/// A horizontal slider from left (minimum) to right (maximum). Pressing or dragging on it
/// sets the value from the pointer; the fill rectangle grows from the left and the handle
/// follows. Listeners hear every change, by pointer or by code.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;

    /// <summary>Stretched from the left edge of its parent to the value's place.</summary>
    public RectTransform? FillRect;

    /// <summary>Anchored at the value's place in its parent.</summary>
    public RectTransform? HandleRect;

    public UiEvent<float> OnValueChanged = new();

    private float value;

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + ((MaxValue - MinValue) * Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    public void OnPointerDown(PointerEvent pointer) => SetFromPointer(pointer.Position);

    public void OnBeginDrag(PointerEvent pointer) => SetFromPointer(pointer.Position);

    public void OnDrag(PointerEvent pointer) => SetFromPointer(pointer.Position);

    public void OnEndDrag(PointerEvent pointer)
    {
    }

    protected override void OnEnabled() => UpdateVisuals();

    protected override void CopyFrom(Component source, ObjectCopier copier)
    {
        base.CopyFrom(source, copier);
        value = ((Slider)source).value;
    }

    private void SetFromPointer(Vector2 screen)
    {
        if (!IsInteractable())
        {
            return;
        }

        var rect = RectTransform.Rect;
        var local = RectTransform.ScreenToLocal(screen);
        NormalizedValue = rect.Width > 0f ? (local.X - rect.X) / rect.Width : 0f;
    }

    private void Set(float newValue, bool notify)
    {
        if (!float.IsFinite(newValue))
        {
            throw new ArgumentOutOfRangeException(nameof(newValue), newValue, $"slider '{Name}': value must be finite");
        }

        float low = MathF.Min(MinValue, MaxValue);
        float high = MathF.Max(MinValue, MaxValue);
        newValue = Math.Clamp(newValue, low, high);
        if (WholeNumbers)
        {
            newValue = MathF.Round(newValue);
        }

        if (newValue == value)
        {
            return;
        }

        value = newValue;
        UpdateVisuals();
        if (notify && SceneObject.World != null)
        {
            OnValueChanged.Invoke(this, newValue);
        }
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect != null)
        {
            FillRect.AnchorMin = new Vector2(0f, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        }

        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }
}
