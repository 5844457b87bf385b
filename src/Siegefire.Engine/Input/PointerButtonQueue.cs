using System.Numerics;

namespace Siegefire.Engine.Input;

/// <summary>
/// The primary button's presses and releases as the window reported them, in order, so
/// that a click shorter than one frame (a quick click, a touchpad tap) is not lost. Each
/// frame takes at most one press and the release after it; a press that follows a release
/// of the same frame waits for the next frame, so two quick clicks stay two clicks. The
/// secondary button's presses are kept the same way, one a frame. A press or release
/// that the window placed is fed where it happened: on a slow frame the pointer may have
/// moved on since, and a drag must start where the button went down.
/// </summary>
public sealed class PointerButtonQueue
{
    private readonly Queue<(bool Down, Vector2? At)> pending = new();
    private int secondaryPresses;

    public int Count => pending.Count;

    /// <summary>Forgets the events not fed yet (a replay owns the pointer meanwhile).</summary>
    public void Discard()
    {
        pending.Clear();
        secondaryPresses = 0;
    }

    /// <summary>
    /// The button went down (<paramref name="down"/> true) or up, at <paramref name="at"/>
    /// (in the input's pixels, y up) when the window said where.
    /// </summary>
    public void Add(bool down, Vector2? at = null) => pending.Enqueue((down, at));

    /// <summary>The secondary button went down.</summary>
    public void AddSecondaryPress() => secondaryPresses++;

    /// <summary>
    /// Feeds this frame's share of the events into the input, each where it happened (or at
    /// <paramref name="position"/>, the pointer's now): the frame's pointer is where the last
    /// of them happened, and it moves on to where it is now in the next frame.
    /// </summary>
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
            var (down, at) = pending.Peek();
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
                input.FeedPointerDown(at ?? position);
            }
            else
            {
                released = true;
                input.FeedPointerUp(at ?? position);
            }
        }
    }
}
