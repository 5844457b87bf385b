using System.Numerics;

namespace Siegefire.Engine.Core;

/// <summary>
/// Folds values into one 64-bit fingerprint (FNV-1a over their exact bits), so that two
/// simulations can be compared bit for bit: the same values in the same order give the same
/// hash in every process and on every run.
/// </summary>
public sealed class StateHasher
{
    private const ulong OffsetBasis = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public ulong Value { get; private set; } = OffsetBasis;

    /// <summary>The hash as 16 hexadecimal digits, the form printed and stored.</summary>
    public string Hex => Value.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    public StateHasher Add(ulong bits)
    {
        ulong hash = Value;
        for (int i = 0; i < 8; i++)
        {
            hash ^= (bits >> (i * 8)) & 0xff;
            hash *= Prime;
        }

        Value = hash;
        return this;
    }

    public StateHasher Add(long value) => Add(unchecked((ulong)value));

    public StateHasher Add(int value) => Add(unchecked((ulong)(uint)value));

    public StateHasher Add(bool value) => Add(value ? 1UL : 0UL);

    /// <summary>A float by its bits; every NaN counts as one value and -0 as +0, so only real differences show.</summary>
    public StateHasher Add(float value)
    {
        if (float.IsNaN(value))
        {
            value = float.NaN;
        }
        else if (value == 0f)
        {
            value = 0f;
        }

        return Add(unchecked((ulong)(uint)BitConverter.SingleToInt32Bits(value)));
    }

    public StateHasher Add(Vector3 v) => Add(v.X).Add(v.Y).Add(v.Z);

    public StateHasher Add(Quaternion q) => Add(q.X).Add(q.Y).Add(q.Z).Add(q.W);

    public StateHasher Add(string? text)
    {
        if (text == null)
        {
            return Add(ulong.MaxValue);
        }

        Add(text.Length);
        foreach (char c in text)
        {
            Add((ulong)c);
        }

        return this;
    }
}
