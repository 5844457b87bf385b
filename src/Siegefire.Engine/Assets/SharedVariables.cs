namespace Siegefire.Engine.Assets;

/// <summary>A named integer that several parts of the game read and write.</summary>
public sealed class SharedInt(string name, int initialValue = 0) : Asset(name)
{
    private int value = initialValue;

    /// <summary>Old and new value, after every write.</summary>
    public event Action<int, int>? Changed;

    public int Value
    {
        get => value;
        set
        {
            int old = this.value;
            this.value = value;
            Changed?.Invoke(old, value);
        }
    }
}

/// <summary>A named boolean that several parts of the game read and write.</summary>
public sealed class SharedBool(string name, bool initialValue = false) : Asset(name)
{
    public event Action<bool, bool>? Changed;

    private bool value = initialValue;

    public bool Value
    {
        get => value;
        set
        {
            bool old = this.value;
            this.value = value;
            Changed?.Invoke(old, value);
        }
    }
}

/// <summary>A named ordered list of references (for example every item of a catalogue in content order).</summary>
public sealed class SharedObjectList(string name) : Asset(name)
{
    public List<object> Items { get; } = [];

    public int Count => Items.Count;

    public object this[int index] => Items[index];

    public IEnumerable<T> OfType<T>() => Items.OfType<T>();
}

/// <summary>
/// A field that reads and writes either its own constant or a shared integer chosen
/// by content. Copied with its owner, so each copy has its own constant.
/// </summary>
[Serializable]
public sealed class IntRef
{
    public bool useConstant = true;
    public int constantValue;
    public SharedInt? variable;

    public IntRef()
    {
    }

    public IntRef(int constant)
    {
        constantValue = constant;
    }

    public IntRef(SharedInt shared)
    {
        useConstant = false;
        variable = shared;
    }

    public int Value
    {
        get => useConstant || variable == null ? constantValue : variable.Value;
        set
        {
            if (useConstant || variable == null)
            {
                constantValue = value;
            }
            else
            {
                variable.Value = value;
            }
        }
    }

    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
