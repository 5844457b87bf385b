using System.Collections;
using System.Numerics;
using Siegefire.Engine.Animation;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;

namespace Siegefire.Game.UI;

/// <summary>
/// Short animated texts ("HEADSHOT!") from a pool: a free text (an inactive one) is taken,
/// coloured, scaled over its life by <see cref="preset"/> on real time, then emptied and put
/// back. The pool grows as needed up to <see cref="maxTexts"/>; past that the text shown
/// longest is taken over, so the newest message is always seen.
/// </summary>
public class PopUpUI : Script
{
    /// <summary>Scale factor over the normalised life time 0..1 of a pop-up.</summary>
    public AnimationCurve preset = new(new Keyframe(0f, 0f), new Keyframe(0.15f, 1.2f), new Keyframe(0.3f, 1f), new Keyframe(0.8f, 1f), new Keyframe(1f, 0f));

    /// <summary>The rectangle in which pop-ups appear; parent of every pop-up text.</summary>
    public Image? spawnArea;

    /// <summary>Copied for each new pop-up text.</summary>
    public Text? sourceText;

    /// <summary>Bound of the random tilt, in degrees.</summary>
    public float rotationRange = 30f;

    /// <summary>The most texts the pool holds.</summary>
    public int maxTexts = 8;

    /// <summary>The least gap, in canvas units, between a pop-up at its largest and the canvas's side.</summary>
    public float sideMargin = 24f;

    private readonly List<Text> spawnedText = [];
    private readonly Dictionary<Text, (Routine Routine, double Started)> showing = [];

    // Where and how a pop-up tilts is only looks: its own draws leave the game's random source alone.
    private readonly GameRandom looks = new(7);

    /// <summary>The pool of created texts, free and showing.</summary>
    public IReadOnlyList<Text> Pool => spawnedText;

    /// <summary>Shows one pop-up; a request without text shows nothing.</summary>
    public void Pop(string text, Vector4 color, float size, float duration, bool IsRandomPosAndRot)
    {
        if (string.IsNullOrWhiteSpace(text) || spawnArea == null || sourceText == null)
        {
            return;
        }

        var chosen = TakeText();
        if (IsRandomPosAndRot)
        {
            chosen.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, looks.Range(-rotationRange, rotationRange) * MathF.PI / 180f);
            var area = spawnArea.RectTransform.Rect;
            chosen.Transform.LocalPosition = new Vector3(looks.Range(area.X, area.Max.X), looks.Range(area.Y, area.Max.Y), 0f);
        }

        chosen.Content = text;
        chosen.Color = color;
        FitBetweenSides(chosen, size);
        float life = float.IsFinite(duration) && duration > 0f ? duration : 0.01f;
        showing[chosen] = (StartRoutine(PopRoutine(chosen, life, size)), Time.RealTime);
    }

    /// <summary>
    /// Narrows the text's box, and lets its letters shrink to that box, so that the text at its
    /// largest, tilted as it is, stays between the canvas's sides: a long message ("HOSTAGES
    /// SAVED!") near the side of the spawn area, or one grown by the text-size setting, would
    /// otherwise run off the screen.
    /// </summary>
    private void FitBetweenSides(Text text, float size)
    {
        var rect = text.RectTransform;
        float designed = sourceText!.RectTransform.SizeDelta.X;
        float peak = PeakScale() * MathF.Abs(size);
        var top = rect;
        float x = 0f;
        while (top.ParentRect is { } parent)
        {
            x += top.Transform.LocalPosition.X;
            top = parent;
        }

        var canvas = top.Rect;
        float room = MathF.Min(x - canvas.X, canvas.Max.X - x) - sideMargin;
        float width = designed;
        if (peak > 0f)
        {
            // The half-width of a box tilted by a is w/2 |cos a| + h/2 |sin a|.
            var tilt = text.Transform.LocalRotation;
            float angle = 2f * MathF.Atan2(MathF.Sqrt((tilt.X * tilt.X) + (tilt.Y * tilt.Y) + (tilt.Z * tilt.Z)), MathF.Abs(tilt.W));
            float cos = MathF.Max(MathF.Abs(MathF.Cos(angle)), 0.1f);
            float fromHeight = rect.Size.Y * 0.5f * MathF.Abs(MathF.Sin(angle));
            width = MathF.Min(designed, 2f * ((room / peak) - fromHeight) / cos);
        }

        rect.SizeDelta = new Vector2(MathF.Max(width, 1f), rect.SizeDelta.Y);
        text.ShrinkToFit = true;
    }

    /// <summary>The largest scale factor of <see cref="preset"/> over a pop-up's life.</summary>
    private float PeakScale()
    {
        float peak = 0f;
        for (int i = 0; i <= 64; i++)
        {
            peak = MathF.Max(peak, preset.Evaluate(i / 64f));
        }

        return peak;
    }

    private Text TakeText()
    {
        foreach (var text in spawnedText)
        {
            if (text.Exists() && !text.SceneObject.ActiveInHierarchy)
            {
                text.SceneObject.SetActive(true);
                return text;
            }
        }

        if (spawnedText.Count < Math.Max(1, maxTexts))
        {
            var copy = Instantiate(sourceText!.SceneObject, spawnArea!.Transform);
            var created = copy.GetComponent<Text>()!;
            spawnedText.Add(created);
            copy.SetActive(true);
            return created;
        }

        // Every text is busy: the one shown longest starts over with the new message.
        var oldest = showing.OrderBy(s => s.Value.Started).First().Key;
        StopRoutine(showing[oldest].Routine);
        showing.Remove(oldest);
        return oldest;
    }

    private IEnumerator PopRoutine(Text text, float duration, float size)
    {
        double end = Time.RealTime + duration;
        while (end > Time.RealTime)
        {
            float life = 1f - (float)((end - Time.RealTime) / duration);
            text.Transform.LocalScale = Vector3.One * preset.Evaluate(life) * size;
            yield return null;
        }

        text.Content = "";
        text.Transform.LocalScale = Vector3.One;
        showing.Remove(text);
        text.SceneObject.SetActive(false);
    }
}
