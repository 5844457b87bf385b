namespace Siegefire.Engine.UI;

/// <summary>
/// The full-screen surface under the whole interface: it hears a press that lands on no
/// graphic at all, and the end of that press wherever it ends. Content binds the game's
/// touch start and end to its two events.
/// </summary>
public sealed class TouchSurface : Core.Component
{
    public UiEvent OnPointerDown = new();
    public UiEvent OnPointerUp = new();

    /// <summary>A press of this surface is in progress.</summary>
    public bool IsPressed { get; internal set; }

    protected override void OnEnabled() => UiSystem.Of(World).Register(this);

    protected override void OnDisabled()
    {
        IsPressed = false;
        UiSystem.Of(World).Unregister(this);
    }
}
