using System.Numerics;

namespace Siegefire.Engine.UI;

/// <summary>One laid-out line: its text and its top-left corner in the element's local units (y up).</summary>
public readonly record struct TextLine(string Content, Vector2 TopLeft, float Width, float FontSize = 0f);

/// <summary>
/// Breaks a label into lines that fit its rectangle and places them by its alignment.
/// The width of a run of text comes from the backend's font; headless code uses an
/// estimate of 0.55 of the font size per character.
/// </summary>
public static class TextLayout
{
    public static float EstimateWidth(string text, float fontSize) => text.Length * fontSize * 0.55f;

    /// <summary>
    /// Lays the label out; <paramref name="scale"/> enlarges the letters (the player's text-size
    /// setting) while the lines break where they would at the designed size, so a bigger
    /// label grows about its alignment instead of spilling onto more lines.
    /// </summary>
    public static List<TextLine> Layout(Text text, UiRect rect, Func<string, float, float>? measure = null, float scale = 1f)
    {
        measure ??= EstimateWidth;
        var lines = BreakLines(text.Content ?? "", text.FontSize, text.Wrap ? rect.Width : float.PositiveInfinity, measure);
        float size = text.FontSize * scale;
        if (text.ShrinkToFit && lines.Count > 0 && rect.Width > 0f)
        {
            float widest = lines.Max(line => measure(line, size));
            if (widest > rect.Width)
            {
                size *= rect.Width / widest;
            }
        }

        float advance = size * text.LineSpacing;
        float blockHeight = lines.Count == 0 ? 0f : ((lines.Count - 1) * advance) + size;

        int column = (int)text.Alignment % 3;
        int row = (int)text.Alignment / 3;
        float top = row switch
        {
            0 => rect.Max.Y,
            1 => rect.Center.Y + (blockHeight * 0.5f),
            _ => rect.Y + blockHeight,
        };

        var result = new List<TextLine>(lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            float width = measure(lines[i], size);
            float left = column switch
            {
                0 => rect.X,
                1 => rect.Center.X - (width * 0.5f),
                _ => rect.Max.X - width,
            };
            result.Add(new TextLine(lines[i], new Vector2(left, top - (i * advance)), width, size));
        }

        return result;
    }

    /// <summary>Splits at line breaks, then (when the width is finite) at spaces; a word longer than the width stays whole.</summary>
    public static List<string> BreakLines(string content, float fontSize, float maxWidth, Func<string, float, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in content.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth))
            {
                lines.Add(paragraph);
                continue;
            }

            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && measure(candidate, fontSize) > maxWidth)
                {
                    lines.Add(current);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }

            lines.Add(current);
        }

        return lines;
    }
}
