using Siegefire.Engine.Core;

namespace Siegefire.Engine.UI;

/// <summary>
/// An on-off switch. A click flips it; setting <see cref="IsOn"/> by code calls the
/// value-changed listeners only when the value really changes. Its checkmark graphic is
/// shown while it is on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public Graphic? Checkmark;

    public UiEvent<bool> OnValueChanged = new();

    private bool isOn;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without calling the listeners (initialising from saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEvent pointer)
    {
        if (IsInteractable())
        {
            IsOn = !isOn;
        }
    }

    protected override void OnEnabled() => ShowCheckmark();

    protected override void CopyFrom(Component source, ObjectCopier copier)
    {
        base.CopyFrom(source, copier);
        isOn = ((Toggle)source).isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }

        isOn = value;
        ShowCheckmark();
        if (notify && SceneObject.World != null)
        {
            OnValueChanged.Invoke(this, value);
        }
    }

    private void ShowCheckmark()
    {
        if (Checkmark != null)
        {
            Checkmark.Enabled = isOn;
        }
    }
}
