using System.Numerics;

namespace Siegefire.Engine.UI;

/// <summary>
/// Interface colours are <see cref="Vector4"/> values (red, green, blue, alpha), each 0..1.
/// These helpers name the common ones and build them from 0..255 bytes.
/// </summary>
public static class UiColor
{
    public static readonly Vector4 White = new(1f, 1f, 1f, 1f);
    public static readonly Vector4 Black = new(0f, 0f, 0f, 1f);
    public static readonly Vector4 Clear = new(1f, 1f, 1f, 0f);

    public static Vector4 FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Multiplies two colours channel by channel (a tint over a base colour).</summary>
    public static Vector4 Multiply(Vector4 a, Vector4 b) => a * b;

    public static Vector4 WithAlpha(Vector4 color, float alpha) => new(color.X, color.Y, color.Z, alpha);
}
