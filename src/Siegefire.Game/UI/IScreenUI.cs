using Siegefire.Engine.Core;

namespace Siegefire.Game.UI;

/// <summary>A full-screen screen of the interface: prepared once, then shown and hidden.</summary>
public interface IScreenUI
{
    void Init();

    void Show();

    void Hide();
}

/// <summary>A screen shown by activating its own object and hidden by deactivating it.</summary>
public abstract class ScreenUI : Script, IScreenUI
{
    public virtual void Init()
    {
    }

    public virtual void Show() => SceneObject.SetActive(true);

    public virtual void Hide() => SceneObject.SetActive(false);
}

/// <summary>The rate-us dialog as the screens know it: it decides by itself whether to open.</summary>
public interface IRateUsWindow
{
    void TryToActivateWindow();
}

/// <summary>A panel over the game that Escape closes, instead of opening the pause panel over it.</summary>
public interface IClosesOnEscape
{
    bool IsOpen { get; }

    void CloseOnEscape();
}
