using System.Numerics;

namespace Siegefire.Engine.Input;

/// <summary>
/// The primary button's presses and releases as the window reported them, in order, so
/// that a click shorter than one frame (a quick click, a touchpad tap) is not lost. Each
/// frame takes at most one press and the release after it; a press that follows a release
/// of the same frame waits for the next frame, so two quick clicks stay two clicks. The
/// secondary button's presses are kept the same way, one a frame.
/// </summary>
public sealed class PointerButtonQueue
{
    private readonly Queue<bool> pending = new();
    private int secondaryPresses;

    public int Count => pending.Count;

    /// <summary>Forgets the events not fed yet (a replay owns the pointer meanwhile).</summary>
    public void Discard()
    {
        pending.Clear();
        secondaryPresses = 0;
    }

    /// <summary>The button went down (<paramref name="down"/> true) or up.</summary>
    public void Add(bool down) => pending.Enqueue(down);

    /// <summary>The secondary button went down.</summary>
    public void AddSecondaryPress() => secondaryPresses++;

    /// <summary>Feeds this frame's share of the events into the input, at the pointer's position.</summary>
    public void FeedFrame(InputState input, Vector2 position)
    {
        if (secondaryPresses > 0)
        {
            secondaryPresses--;
            input.FeedSecondaryDown(position);
        }

        bool pressed = false;
        bool released = false;
        while (pending.Count > 0)
        {
            bool down = pending.Peek();
            if (down && (pressed || released))
            {
                break;
            }

            if (!down && released)
            {
                break;
            }

            pending.Dequeue();
            if (down)
            {
                pressed = true;
                input.FeedPointerDown(position);
            }
            else
            {
                released = true;
                input.FeedPointerUp(position);
            }
        }
    }
}
