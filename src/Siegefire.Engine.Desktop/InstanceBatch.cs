using System.Numerics;
using System.Runtime.InteropServices;

namespace Siegefire.Engine.Desktop;

/// <summary>The instance matrices of one draw this frame, in a reused array that grows as needed.</summary>
internal sealed class InstanceBatch
{
    public Matrix4x4[] Matrices { get; private set; } = new Matrix4x4[16];

    public int Count { get; set; }

    public void Add(in Matrix4x4 m)
    {
        if (Count == Matrices.Length)
        {
            var grown = new Matrix4x4[Matrices.Length * 2];
            Array.Copy(Matrices, grown, Count);
            Matrices = grown;
        }

        Matrices[Count++] = m;
    }

    /// <summary>Whether the other batch holds exactly the same instances in the same order.</summary>
    public bool SameAs(InstanceBatch other) =>
        Count == other.Count
        && MemoryMarshal.AsBytes(Matrices.AsSpan(0, Count)).SequenceEqual(MemoryMarshal.AsBytes(other.Matrices.AsSpan(0, other.Count)));

    public void CopyFrom(InstanceBatch other)
    {
        Count = 0;
        if (Matrices.Length < other.Count)
        {
            Matrices = new Matrix4x4[other.Matrices.Length];
        }

        Array.Copy(other.Matrices, Matrices, other.Count);
        Count = other.Count;
    }
}
