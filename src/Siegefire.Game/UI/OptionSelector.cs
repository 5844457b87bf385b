using System.Globalization;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;

namespace Siegefire.Game.UI;

/// <summary>
/// A choice among a few values shown as "&lt; label &gt;": the arrows (or Left and Right on
/// the keyboard) step through them, wrapping around; listeners hear the chosen value.
/// </summary>
public class OptionSelector : Script
{
    public int[] values = [];
    public string[] labels = [];
    public Text? label;
    public Button? previous;
    public Button? next;

    public int index;

    private bool connected;

    public event Action<int>? OnChanged;

    public int Value => values.Length == 0 ? 0 : values[Math.Clamp(index, 0, values.Length - 1)];

    /// <summary>Shows a value without telling the listeners; false (nothing changed) when it is not among the choices.</summary>
    public bool TrySetValueWithoutNotify(int value)
    {
        int found = Array.IndexOf(values, value);
        if (found < 0)
        {
            return false;
        }

        index = found;
        ShowLabel();
        return true;
    }

    public void Step(int direction)
    {
        if (values.Length == 0)
        {
            return;
        }

        index = (((index + Math.Sign(direction)) % values.Length) + values.Length) % values.Length;
        ShowLabel();
        OnChanged?.Invoke(Value);
    }

    protected override void OnCreated()
    {
        if (!connected)
        {
            connected = true;
            previous?.OnClick.AddListener(() => Step(-1));
            next?.OnClick.AddListener(() => Step(1));
        }

        ShowLabel();
    }

    private void ShowLabel()
    {
        if (label == null || values.Length == 0)
        {
            return;
        }

        int i = Math.Clamp(index, 0, values.Length - 1);
        label.Content = i < labels.Length ? labels[i] : values[i].ToString(CultureInfo.InvariantCulture);
    }
}
