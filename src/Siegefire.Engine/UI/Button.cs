namespace Siegefire.Engine.UI;

/// <summary>A control that calls its click listeners when pressed and released on it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick = new();

    /// <summary>Clicks the button from code (keys, tools); ignored when it is not interactable.</summary>
    public void Press()
    {
        if (IsInteractable())
        {
            OnClick.Invoke(this);
        }
    }

    public void OnPointerClick(PointerEvent pointer) => Press();
}
