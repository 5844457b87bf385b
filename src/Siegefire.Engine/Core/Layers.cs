namespace Siegefire.Engine.Core;

/// <summary>Named physics and rendering layers; numbers 0 to 31, with room for more names.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;

    public const int AllMask = ~0;

    private static readonly string?[] Names = new string?[32];

    static Layers()
    {
        Names[Default] = "Default";
        Names[IgnoreRaycast] = "Ignore Raycast";
    }

    /// <summary>Every layer but "Ignore Raycast": what queries look at unless told otherwise.</summary>
    public static int DefaultRaycastMask => ~(1 << IgnoreRaycast);

    public static string? NameOf(int layer) => layer is >= 0 and < 32 ? Names[layer] : null;

    /// <summary>The number of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Names.Length; i++)
        {
            if (Names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer < 0)
            {
                throw new ArgumentException($"unknown layer \"{name}\"", nameof(names));
            }

            mask |= 1 << layer;
        }

        return mask;
    }

    /// <summary>Names a free layer number (content may add its own layers at start-up).</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "layer must be between 0 and 31");
        }

        lock (Names)
        {
            var existing = Names[layer];
            if (existing != null && existing != name)
            {
                throw new InvalidOperationException($"layer {layer} is already named \"{existing}\"");
            }

            Names[layer] = name;
        }
    }
}
