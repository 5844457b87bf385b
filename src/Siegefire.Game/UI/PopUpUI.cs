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
        float life = float.IsFinite(duration) && duration > 0f ? duration : 0.01f;
        showing[chosen] = (StartRoutine(PopRoutine(chosen, life, size)), Time.RealTime);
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
