using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Animation;

/// <summary>Three curves, one per axis, keyed together.</summary>
public sealed class Vector3Curve
{
    public AnimationCurve X { get; } = new();

    public AnimationCurve Y { get; } = new();

    public AnimationCurve Z { get; } = new();

    /// <summary>Smooth tangents through the keys when set (the default), straight segments otherwise.</summary>
    public bool Smooth { get; set; } = true;

    public int KeyCount => X.Length;

    public Vector3Curve Key(float time, Vector3 value)
    {
        X.AddKey(time, value.X);
        Y.AddKey(time, value.Y);
        Z.AddKey(time, value.Z);
        foreach (var curve in new[] { X, Y, Z })
        {
            if (Smooth)
            {
                curve.SmoothTangents();
            }
            else
            {
                curve.LinearTangents();
            }
        }

        return this;
    }

    public Vector3 Evaluate(float time) => new(X.Evaluate(time), Y.Evaluate(time), Z.Evaluate(time));
}

/// <summary>
/// The keyed local pose of one transform, found by its path of names below the
/// animator's object ("" is the object itself). Rotations are Euler angles in degrees.
/// </summary>
public sealed class TransformTrack
{
    internal TransformTrack(string path) => Path = path;

    public string Path { get; }

    public Vector3Curve? Position { get; private set; }

    public Vector3Curve? Rotation { get; private set; }

    public Vector3Curve? Scale { get; private set; }

    public TransformTrack PositionKey(float time, Vector3 localPosition)
    {
        (Position ??= new Vector3Curve()).Key(time, localPosition);
        return this;
    }

    public TransformTrack RotationKey(float time, Vector3 localEulerDegrees)
    {
        (Rotation ??= new Vector3Curve()).Key(time, localEulerDegrees);
        return this;
    }

    public TransformTrack ScaleKey(float time, Vector3 localScale)
    {
        (Scale ??= new Vector3Curve()).Key(time, localScale);
        return this;
    }
}

/// <summary>A call by name that a clip makes at a time; the argument may be none, a number or a text.</summary>
public sealed record AnimationEvent(float Time, string Operation, object? Argument = null);

/// <summary>
/// A keyed animation built by code: tracks of named child transforms, events that call
/// operations by name, and the displacement of the root over the clip (root motion).
/// Clips are shared definitions; animators keep their own playing state.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<TransformTrack> tracks = [];
    private readonly List<AnimationEvent> events = [];

    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!(length > 0f) || !float.IsFinite(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, $"clip '{name}' must last a positive time");
        }

        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    public ListView<TransformTrack> Tracks => new(tracks);

    public ListView<AnimationEvent> Events => new(events);

    /// <summary>The root's displacement from the clip's start, in the animator object's local axes.</summary>
    public Vector3Curve? RootMotion { get; private set; }

    /// <summary>The track of the transform at this path, created on first use.</summary>
    public TransformTrack Track(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var track = tracks.Find(t => t.Path == path);
        if (track == null)
        {
            track = new TransformTrack(path);
            tracks.Add(track);
        }

        return track;
    }

    public AnimationClip AddEvent(float time, string operation, object? argument = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(operation);
        if (time < 0f || time > Length)
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, $"clip '{Name}': event '{operation}' at {time} s lies outside its {Length} s");
        }

        events.Add(new AnimationEvent(time, operation, argument));
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public AnimationClip RootMotionKey(float time, Vector3 displacement)
    {
        (RootMotion ??= new Vector3Curve { Smooth = false }).Key(time, displacement);
        return this;
    }

    /// <summary>An even walk: the root moves at this local velocity for the whole clip.</summary>
    public AnimationClip RootMotionVelocity(Vector3 unitsPerSecond)
    {
        RootMotion = null;
        return RootMotionKey(0f, Vector3.Zero).RootMotionKey(Length, unitsPerSecond * Length);
    }

    /// <summary>The root displacement from the start at an unwrapped play time (loops add whole cycles).</summary>
    public Vector3 RootDisplacement(float playTime)
    {
        if (RootMotion == null)
        {
            return Vector3.Zero;
        }

        if (!Loop)
        {
            return RootMotion.Evaluate(Math.Clamp(playTime, 0f, Length)) - RootMotion.Evaluate(0f);
        }

        float cycles = MathF.Floor(playTime / Length);
        var perCycle = RootMotion.Evaluate(Length) - RootMotion.Evaluate(0f);
        return (perCycle * cycles) + RootMotion.Evaluate(playTime - (cycles * Length)) - RootMotion.Evaluate(0f);
    }

    /// <summary>The clip time at which to sample the pose for an unwrapped play time.</summary>
    public float SampleTime(float playTime)
    {
        if (!Loop)
        {
            return Math.Clamp(playTime, 0f, Length);
        }

        float t = playTime % Length;
        return t < 0f ? t + Length : t;
    }

    public override string ToString() => $"clip '{Name}'";
}
