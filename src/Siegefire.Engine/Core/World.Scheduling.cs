/*
 * Keeps the world's timed work: delayed or repeating calls held as records with an absolute due
 * time in game time, and routines stepped from enumerators. Once per frame, after the per-frame
 * callbacks, the frame loop runs the due calls and then the due routines. Cancelling only flags a
 * record; flagged records leave the list, and become reusable, after the due calls have run. Each
 * owner carries a count of its uncancelled calls, so whatever flags a record must also lower that
 * count. The clock at the end exposes the times this work and the physics steps depend on.
 */
using System.Collections;

namespace Siegefire.Engine.Core;

/// <summary>Delayed and repeating calls, and timed routines.</summary>
public sealed partial class World
{
    /// <summary>
    /// The name is resolved now, so a wrong one throws here rather than when the call falls due; a
    /// method that returns a value counts as missing.
    /// </summary>
    internal void Schedule(Component owner, string operationName, float delay, float interval)
    {
        var method = OperationFinder.Find(owner.GetType(), operationName, null);
        if (method == null || method.ReturnType != typeof(void))
        {
            throw new MissingMethodException($"{owner.GetType().Name} on '{owner.SceneObject.Name}' has no parameterless operation named '{operationName}' to call");
        }

        AddScheduled(owner, operationName, null, OperationFinder.CallOf(method), delay, interval);
    }

    /// <summary>
    /// These calls have no name, so only a null operation name finds or cancels them.
    /// </summary>
    internal void Schedule(Component owner, Action action, float delay, float interval)
    {
        ArgumentNullException.ThrowIfNull(action);
        AddScheduled(owner, null, action, null, delay, interval);
    }

    internal void CancelScheduled(Component owner, string? operationName)
    {
        if (owner.ScheduledCallCount == 0)
        {
            return;
        }

        foreach (var call in scheduledCalls)
        {
            if (call.Owner == owner && !call.Cancelled && (operationName == null || call.Name == operationName))
            {
                // The record may also sit in the batch RunDueCalls is walking; the flag makes that
                // loop skip it.
                call.Cancelled = true;
                owner.ScheduledCallCount--;
            }
        }
    }

    internal bool IsScheduled(Component owner, string? operationName)
    {
        if (owner.ScheduledCallCount == 0)
        {
            return false;
        }

        foreach (var call in scheduledCalls)
        {
            if (call.Owner == owner && !call.Cancelled && (operationName == null || call.Name == operationName))
            {
                return true;
            }
        }

        return false;
    }

    internal Routine StartRoutine(Script owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"cannot start a routine on '{owner.SceneObject.Name}': the object is inactive or destroyed");
            routine.Stop();
            return routine;
        }

        (owner.Routines ??= []).Add(routine);
        // Listed with both owner and world before the first step, which runs inside this call, so
        // a body that stops its owner's routines at once also reaches itself.
        routines.Add(routine);
        StepRoutine(routine);
        return routine;
    }

    internal void StopRoutine(Routine? routine) => routine?.Stop();

    internal void StopRoutines(Component owner)
    {
        if (owner.Routines == null)
        {
            return;
        }

        foreach (var r in owner.Routines)
        {
            r.Stop();
        }

        owner.Routines.Clear();
    }

    private void AddScheduled(Component owner, string? name, Action? action, Action<Component>? operation, float delay, float interval)
    {
        if (owner.IsDestroyed)
        {
            return;
        }

        // A NaN or positive infinite due time would never compare as reached, leaving the record
        // waiting forever.
        if (!float.IsFinite(delay))
        {
            throw new ArgumentOutOfRangeException(nameof(delay), delay, $"{owner}: delay must be finite");
        }

        var call = spareCalls.TryPop(out var spare) ? spare : new ScheduledCall();
        // A negative delay counts as zero: -1 at game time 5 falls due at 5.
        call.Set(owner, name, action, operation, Time.GameTime + MathF.Max(0f, delay), interval, NextSequence());
        scheduledCalls.Add(call);
        owner.ScheduledCallCount++;
    }

    /// <summary>Runs the calls that are due, earliest first; calls scheduled meanwhile wait for the next frame.</summary>
    private void RunDueCalls()
    {
        // While the time scale is zero nothing runs, not even calls with no delay.
        if (scheduledCalls.Count == 0 || Time.TimeScale == 0f)
        {
            return;
        }

        long cutoff = sequence;
        dueCalls.Clear();
        foreach (var call in scheduledCalls)
        {
            if (!call.Cancelled && call.Due <= Time.GameTime && call.Sequence <= cutoff)
            {
                dueCalls.Add(call);
            }
        }

        if (dueCalls.Count > 1)
        {
            // List.Sort is not stable, so calls due at the same time are ordered by sequence, the
            // order they were scheduled in.
            dueCalls.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        }

        foreach (var call in dueCalls)
        {
            if (call.Cancelled || call.Owner.IsDestroyed)
            {
                continue;
            }

            if (call.Repeats)
            {
                // Advances from the due time, not from now, so late frames cause no drift. Due at
                // 1.0 with interval 0.5, a frame at 2.2 runs it once and sets 1.5; later frames
                // catch up one run at a time.
                call.Due += call.Interval;
            }
            else
            {
                // Retired before it is invoked, so the callback sees itself as no longer
                // scheduled, can schedule itself again, and cannot lower the count twice by
                // cancelling.
                call.Cancelled = true;
                call.Owner.ScheduledCallCount--;
            }

            try
            {
                call.Invoke();
            }
            catch (Exception e)
            {
                Report(call.Owner, call.Name ?? "delayed call", e);
            }
        }

        dueCalls.Clear();
        RemoveCancelledCalls();
    }

    /// <summary>Drops the calls that are over, keeping the others' order; their records wait for the next calls.</summary>
    private void RemoveCancelledCalls()
    {
        int kept = 0;
        for (int i = 0; i < scheduledCalls.Count; i++)
        {
            var call = scheduledCalls[i];
            if (call.Cancelled)
            {
                call.Clear();
                spareCalls.Push(call);
            }
            else
            {
                // With A, cancelled B and C, C moves to index 1, kept ends at 2 and the last slot
                // is cut off.
                scheduledCalls[kept++] = call;
            }
        }

        scheduledCalls.RemoveRange(kept, scheduledCalls.Count - kept);
    }

    private void RunRoutines()
    {
        // Routines started during this loop are appended past the count; they have already had
        // their first step and wait for the next frame.
        int count = routines.Count;
        bool anyFinished = false;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsFinished && r.IsDue(Time))
            {
                StepRoutine(r);
            }

            anyFinished |= r.IsFinished;
        }

        if (anyFinished)
        {
            routines.RemoveAll(static r => r.IsFinished);
        }
    }

    private void StepRoutine(Routine routine)
    {
        try
        {
            routine.Step(Time);
        }
        catch (Exception e)
        {
            // A routine that throws is stopped, so it is not stepped again.
            routine.Stop();
            Report(routine.Owner, "routine", e);
        }

        if (routine.IsFinished)
        {
            routine.Owner.Routines?.Remove(routine);
        }
    }

    /// <summary>
    /// The game clock: game time, fixed time and the part of a physics step carried over to the
    /// next frame. A level that starts on the same clock runs the same, bit for bit: a replay
    /// sets the clock its attempt started on.
    /// </summary>
    public GameClock Clock
    {
        get => new(Time.GameTime, Time.FixedTime, fixedAccumulator);
        set
        {
            // All values are checked before any is assigned, so a rejected clock changes nothing.
            // Scheduled calls keep their absolute due times when the clock moves.
            if (!float.IsFinite(value.GameTime) || !float.IsFinite(value.FixedTime) || !float.IsFinite(value.Carry) || value.Carry < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "the game clock needs finite times and a carry of at least 0");
            }

            Time.GameTime = value.GameTime;
            Time.FixedTime = value.FixedTime;
            fixedAccumulator = value.Carry;
        }
    }
}

/// <summary>Game time, fixed time and the part of a physics step carried over, in seconds.</summary>
public readonly record struct GameClock(float GameTime, float FixedTime, float Carry);
