using System.Collections;

namespace Siegefire.Engine.Core;

/// <summary>Yielded from a routine: resume after this many seconds of game time (frozen at time scale 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded from a routine: resume after this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded from a routine: resume once the condition holds, checked every frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A timed routine: an iterator that the world resumes once per frame or after a wait.
/// Yield null for the next frame, a <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>,
/// <see cref="WaitUntil"/>, another iterator (run to its end first) or another routine.
/// It ends when its object is deactivated or destroyed, or when stopped.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Script owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Script Owner { get; }

    public bool IsFinished { get; private set; }

    internal int ResumeFrame { get; set; }

    internal float ResumeGameTime { get; set; } = float.NegativeInfinity;

    internal double ResumeRealTime { get; set; } = double.NegativeInfinity;

    internal Func<bool>? Until { get; set; }

    internal Routine? Awaited { get; set; }

    internal void Stop() => IsFinished = true;

    internal bool IsDue(Time time)
    {
        if (time.FrameCount < ResumeFrame)
        {
            return false;
        }

        if (Awaited != null && !Awaited.IsFinished)
        {
            return false;
        }

        if (time.GameTime < ResumeGameTime || time.RealTime < ResumeRealTime)
        {
            return false;
        }

        return Until == null || Until();
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Step(Time time)
    {
        Until = null;
        Awaited = null;
        ResumeGameTime = float.NegativeInfinity;
        ResumeRealTime = double.NegativeInfinity;
        while (!IsFinished)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                if (stack.Count == 0)
                {
                    IsFinished = true;
                }

                continue;
            }

            ResumeFrame = time.FrameCount + 1;
            switch (top.Current)
            {
                case null:
                    return;
                case WaitSeconds wait:
                    ResumeGameTime = time.GameTime + wait.Seconds;
                    return;
                case WaitRealSeconds wait:
                    ResumeRealTime = time.RealTime + wait.Seconds;
                    return;
                case WaitUntil wait:
                    Until = wait.Condition;
                    ResumeFrame = time.FrameCount;
                    if (Until())
                    {
                        continue;
                    }

                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Routine other:
                    if (other.IsFinished)
                    {
                        continue;
                    }

                    Awaited = other;
                    return;
                default:
                    // Anything else counts as "wait one frame".
                    return;
            }
        }
    }
}
