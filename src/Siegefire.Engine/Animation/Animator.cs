/*
 * Plays a controller's states on an object's transforms. AnimatorSystem calls Step, which advances
 * the current state and, during a blend, the previous one; it then moves the object by root
 * motion, writes the pose and looks for a transition. Clip events fire while time advances, so a
 * called operation can change parameters or call Play in the middle of a step. Parameters and
 * playing state are set up lazily: EnsureInitialized must run before either is used, and it starts
 * over when Controller refers to another object. Pose samples collect in one Binding for each path
 * and reach the transforms only after both states are sampled.
 */
using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Once per frame, on scaled frame time.</summary>
    Normal,

    /// <summary>Once per physics step: for characters that move by root motion in their physics step.</summary>
    AnimatePhysics,

    /// <summary>Once per frame on real time: plays on while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters, the current state
/// and a blend from the previous one, the keyed local poses of named children, clip events
/// that call operations by name on the object's components, and root motion. A disabled
/// animator freezes the pose. Problems in the content (an unknown state, a missing
/// operation, a parameter of the wrong type) are logged naming the animator and go no further.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// May be replaced at any time. The swap takes effect at the next Step, Play, parameter call or
    /// read of CurrentStateName, through EnsureInitialized.
    /// </summary>
    public AnimatorController? Controller;

    /// <summary>Move the object by the clip's root displacement; when clear, only <see cref="DeltaPosition"/> reports it.</summary>
    public bool ApplyRootMotion;

    /// <summary>
    /// Multiplies with the state's own speed for clip time, but blends ignore it: at Speed 2 a 0.1
    /// second blend still takes 0.1 seconds of step time.
    /// </summary>
    public float Speed = 1f;

    public AnimatorUpdateMode UpdateMode = AnimatorUpdateMode.Normal;

    /// <summary>
    /// Every parameter type is stored as a float: bools and triggers as 0 or 1, integers by
    /// conversion, which is exact up to 16,777,216.
    /// </summary>
    private readonly Dictionary<string, float> values = [];
    /// <summary>
    /// Keyed by track path. A null entry records a path that was not found, so the search is not
    /// repeated in each step.
    /// </summary>
    private readonly Dictionary<string, Binding?> bindings = [];
    private readonly List<Binding> bound = [];
    /// <summary>
    /// Keys of the problems already logged. It is not cleared on a controller change, so a repeated
    /// key stays silent for the life of this animator.
    /// </summary>
    private readonly HashSet<string> reported = [];
    private AnimatorController? initializedFor;
    private Playing? current;
    private Playing? previous;
    private float blendElapsed;
    private float blendDuration;

    /// <summary>The root displacement in world space of the last animation step.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>Root rotation of the last step; clips carry no root rotation, so this stays identity.</summary>
    public Quaternion DeltaRotation => Quaternion.Identity;

    public string? CurrentStateName
    {
        get
        {
            EnsureInitialized();
            return current?.State.Name;
        }
    }

    /// <summary>Played time of the current state in clip lengths (1.5 = one and a half loops).</summary>
    public float NormalizedTime => current?.State.Clip is { } clip ? current.Time / clip.Length : 0f;

    /// <summary>
    /// With a 0.1 second blend and steps of 0.05, the weight is 0.5 after the first step and 1
    /// after the second, which ends the transition.
    /// </summary>
    public bool IsInTransition => previous != null;

    /// <summary>
    /// The target becomes current as soon as a transition is taken, so this answers true for the
    /// target, not the source, during the blend.
    /// </summary>
    public bool IsInState(string name) => CurrentStateName == name;

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);

    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);

    /// <summary>Whether a trigger is set and not yet consumed by a transition.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;

    /// <summary>Jumps to a state at once, without a blend.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        EnsureInitialized();
        var state = Controller?.FindState(stateName);
        if (state == null)
        {
            Report($"play:{stateName}", $"{this}: cannot play state '{stateName}': controller '{Controller?.Name}' has no such state");
            return;
        }

        // With a 2 second clip, a normalizedTime of 0.5 starts at 1 second. Events before that
        // point are not fired; one exactly on it fires in the next step. A state without a clip
        // starts at 0.
        current = new Playing(state, normalizedTime * (state.Clip?.Length ?? 0f));
        previous = null;
    }

    /// <summary>Advances the animation by this much time; the world's animator module calls it.</summary>
    public void Step(float deltaTime)
    {
        EnsureInitialized();
        // Cleared before the early return, so a step that plays nothing reports no movement
        // instead of repeating the last one.
        DeltaPosition = Vector3.Zero;
        if (current == null || deltaTime < 0f)
        {
            return;
        }

        float dt = deltaTime * Speed;
        float weight = 1f;
        if (previous != null)
        {
            // The weight is the current state's share and the previous state gets the rest: 0.025
            // seconds into a 0.1 second blend they hold 0.25 and 0.75. A zero duration gives full
            // weight at once and avoids a division by zero.
            blendElapsed += deltaTime;
            weight = blendDuration <= 0f ? 1f : Math.Clamp(blendElapsed / blendDuration, 0f, 1f);
        }

        var rootMotion = Advance(current, dt) * weight;
        // The field is read again here because an event fired by the first Advance may have called
        // Play, which clears it.
        if (previous != null)
        {
            rootMotion += Advance(previous, dt) * (1f - weight);
        }

        DeltaPosition = Transform.TransformVector(rootMotion);
        if (ApplyRootMotion && DeltaPosition != Vector3.Zero)
        {
            Transform.Position += DeltaPosition;
        }

        ApplyPose(weight);
        if (previous != null && weight >= 1f)
        {
            previous = null;
        }

        // Comes last, so conditions see parameters set by this step's events. A state entered here
        // is first advanced and posed in the next step.
        CheckTransitions();
    }

    protected override void OnEnabled() => AnimatorSystem.Of(World).Register(this);

    protected override void OnDisabled()
    {
        // Only the reported displacement is cleared. The state, its time and the parameter values
        // stay, so enabling the animator again resumes where it stopped.
        DeltaPosition = Vector3.Zero;
        AnimatorSystem.Of(World).Unregister(this);
    }

    private void EnsureInitialized()
    {
        // Compares references, so editing the same controller object does not restart the
        // animator.
        if (ReferenceEquals(initializedFor, Controller))
        {
            return;
        }

        initializedFor = Controller;
        // Bindings are kept across a controller change, because they hold the rest poses taken
        // before the first animation wrote to the transforms.
        values.Clear();
        current = null;
        previous = null;
        if (Controller == null)
        {
            return;
        }

        foreach (var p in Controller.Parameters)
        {
            values[p.Name] = p.DefaultValue;
        }

        if (Controller.EntryState is { } entry)
        {
            var state = Controller.FindState(entry);
            if (state == null)
            {
                Report("entry", $"{this}: entry state '{entry}' of controller '{Controller.Name}' does not exist");
            }
            else
            {
                current = new Playing(state, 0f);
            }
        }
    }

    private void Set(string name, AnimatorParameterType type, float value)
    {
        EnsureInitialized();
        if (Check(name, type))
        {
            values[name] = value;
        }
    }

    private float Get(string name, AnimatorParameterType type)
    {
        EnsureInitialized();
        return Check(name, type) ? values[name] : 0f;
    }

    /// <summary>
    /// Guards access to the values by name and type. On failure Set leaves the values alone and Get
    /// answers 0, so callers read false or zero. A missing controller is reported like a missing
    /// parameter.
    /// </summary>
    private bool Check(string name, AnimatorParameterType type)
    {
        var parameter = Controller?.FindParameter(name);
        if (parameter == null)
        {
            Report($"param:{name}", $"{this}: parameter '{name}' does not exist in controller '{Controller?.Name}'");
            return false;
        }

        if (parameter.Type != type)
        {
            Report($"type:{name}:{type}", $"{this}: parameter '{name}' of controller '{Controller!.Name}' is a {parameter.Type}, not a {type}");
            return false;
        }

        return true;
    }

    /// <summary>Moves a state's time on, fires the events it passes and answers its local root displacement.</summary>
    private Vector3 Advance(Playing playing, float dt)
    {
        var clip = playing.State.Clip;
        float from = playing.Time;
        float to = from + (dt * playing.State.Speed);
        // Later steps cover the time after from up to and including to, so an event on a step
        // boundary fires once. The first step also includes its start; without that, an event at
        // time 0 would be missed on entry.
        bool includeStart = !playing.Started;
        playing.Started = true;
        if (clip == null)
        {
            playing.Time = to;
            return Vector3.Zero;
        }

        // A looping clip's time is left unwrapped, because NormalizedTime, exit times and event
        // cycles count the loops from it.
        if (!clip.Loop)
        {
            to = MathF.Min(to, clip.Length);
        }

        // Stored before the events fire, so an operation that reads NormalizedTime sees the time
        // already reached.
        playing.Time = to;
        if (to > from || includeStart)
        {
            FireEvents(clip, from, to, includeStart);
        }

        return clip.RootDisplacement(to) - clip.RootDisplacement(from);
    }

    private void FireEvents(AnimationClip clip, float from, float to, bool includeStart)
    {
        if (clip.Events.Count == 0)
        {
            return;
        }

        float length = clip.Length;
        // A long step can pass an event several times. With a 1 second loop going from 0.9 to 2.1,
        // cycles 0 to 2 are checked, and an event at 0.95 fires at 0.95 and 1.95 but not at 2.95.
        int firstCycle = clip.Loop ? (int)MathF.Floor(from / length) : 0;
        int lastCycle = clip.Loop ? (int)MathF.Floor(to / length) : 0;
        for (int cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            foreach (var e in clip.Events)
            {
                float at = (cycle * length) + e.Time;

                // A looping clip's event at its very end is the same moment as the next cycle's start.
                if (clip.Loop && e.Time >= length && cycle < lastCycle)
                {
                    continue;
                }

                bool passed = (at > from || (includeStart && at >= from)) && at <= to;
                if (passed)
                {
                    CallOperation(clip, e);
                }
            }
        }
    }

    private void CallOperation(AnimationClip clip, AnimationEvent e)
    {
        bool found = false;
        // Loops over a copy, since an operation may add or remove components. The check for
        // destroyed ones catches those that an earlier operation in this loop destroyed.
        foreach (var component in SceneObject.Components.ToArray())
        {
            if (component.IsDestroyed || !component.Enabled)
            {
                continue;
            }

            var method = OperationFinder.Find(component.GetType(), e.Operation, e.Argument?.GetType());
            if (method == null)
            {
                continue;
            }

            // Set before the call, so an operation that throws is logged as a failure and not also
            // as missing.
            found = true;
            try
            {
                method.Invoke(component, method.GetParameters().Length == 0 ? null : [e.Argument]);
            }
            catch (System.Reflection.TargetInvocationException failure) when (failure.InnerException != null)
            {
                // Reflection wraps the operation's exception, so the inner one is logged. The loop
                // goes on to the other components, and each failure is logged, unlike the problems
                // passed to Report.
                World.Log.Error($"{this}: event '{e.Operation}' of clip '{clip.Name}' failed in {component}: {failure.InnerException}");
            }
        }

        if (!found)
        {
            Report($"event:{clip.Name}:{e.Operation}", $"{this}: event '{e.Operation}' of clip '{clip.Name}' names an operation that no component of '{Name}' has");
        }
    }

    private void CheckTransitions()
    {
        if (Controller == null || current == null)
        {
            return;
        }

        // These are tested even during a blend and ahead of the state's own transitions. The first
        // in list order that can be taken wins, and a step takes at most one.
        foreach (var t in Controller.AnyStateTransitions)
        {
            // During a blend the current state is already the target, so this also keeps a
            // condition that still holds from restarting the blend in each step.
            if (!t.CanTransitionToSelf && t.To == current.State.Name)
            {
                continue;
            }

            if (TryTake(t, current))
            {
                return;
            }
        }

        // A state's own transitions wait until the blend into it is over.
        if (previous != null)
        {
            return;
        }

        foreach (var t in current.State.Transitions)
        {
            if (TryTake(t, current))
            {
                return;
            }
        }
    }

    private bool TryTake(AnimatorTransition t, Playing source)
    {
        // With a 2 second clip and an ExitTime of 1.5, the way opens at 3 seconds. A clip that
        // does not loop stops at 1, so a larger ExitTime is never reached. Without a clip there is
        // nothing to wait for.
        if (t.HasExitTime)
        {
            float length = source.State.Clip?.Length ?? 0f;
            if (length > 0f && source.Time / length < t.ExitTime)
            {
                return false;
            }
        }

        foreach (var c in t.Conditions)
        {
            if (!Holds(c, source))
            {
                return false;
            }
        }

        // Looked up before the triggers are cleared, so a transition to an unknown state leaves
        // them set for others.
        var target = Controller!.FindState(t.To);
        if (target == null)
        {
            string clip = source.State.Clip?.Name ?? "no clip";
            Report($"to:{t.From}:{t.To}", $"{this}: {t} of controller '{Controller.Name}' (playing clip '{clip}') leads to an unknown state '{t.To}'");
            return false;
        }

        // Triggers are consumed only here, once the transition is certain; one that fails a later
        // condition leaves them set.
        foreach (var c in t.Conditions)
        {
            if (Controller.FindParameter(c.Parameter)?.Type == AnimatorParameterType.Trigger)
            {
                values[c.Parameter] = 0f;
            }
        }

        // At most two states blend. When an any-state transition interrupts a blend, the older
        // state is dropped and the interrupted target becomes the one to blend from.
        previous = current;
        current = new Playing(target, 0f);
        blendElapsed = 0f;
        blendDuration = t.Duration;
        return true;
    }

    private bool Holds(AnimatorCondition c, Playing source)
    {
        var parameter = Controller!.FindParameter(c.Parameter);
        if (parameter == null)
        {
            Report($"cond:{c.Parameter}", $"{this}: a transition from '{source.State.Name}' (clip '{source.State.Clip?.Name}') tests parameter '{c.Parameter}', which controller '{Controller.Name}' lacks");
            return false;
        }

        // Equals and NotEquals compare floats exactly, which suits integer parameters better than
        // computed fractions.
        float v = values[c.Parameter];
        return c.Mode switch
        {
            ConditionMode.If => v != 0f,
            ConditionMode.IfNot => v == 0f,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.Equals => v == c.Threshold,
            _ => v != c.Threshold,
        };
    }

    /// <summary>
    /// Writes the blended pose. A channel keyed by both states blends between them; one keyed
    /// by only one blends against the pose the transform had before it was first animated.
    /// </summary>
    private void ApplyPose(float weight)
    {
        // Samples add up within a step, so the last step's sums must be cleared first. Bindings
        // that no track touches afterwards are not written, which leaves their transforms free for
        // other code.
        foreach (var b in bound)
        {
            b.ResetSample();
        }

        Sample(current!, weight);
        if (previous != null)
        {
            Sample(previous, 1f - weight);
        }

        foreach (var b in bound)
        {
            b.Write();
        }
    }

    private void Sample(Playing playing, float weight)
    {
        var clip = playing.State.Clip;
        if (clip == null)
        {
            return;
        }

        float t = clip.SampleTime(playing.Time);
        foreach (var track in clip.Tracks)
        {
            var binding = Bind(track.Path, clip);
            if (binding == null)
            {
                continue;
            }

            if (track.Position != null)
            {
                binding.AddPosition(track.Position.Evaluate(t), weight);
            }

            if (track.Rotation != null)
            {
                binding.AddRotation(EulerAngles.ToQuaternion(track.Rotation.Evaluate(t)), weight);
            }

            if (track.Scale != null)
            {
                binding.AddScale(track.Scale.Evaluate(t), weight);
            }
        }
    }

    /// <summary>
    /// Changes the bound list, so it must not be called from inside a loop over it; ApplyPose
    /// samples between its two loops.
    /// </summary>
    private Binding? Bind(string path, AnimationClip clip)
    {
        if (bindings.TryGetValue(path, out var existing))
        {
            // A destroyed target is forgotten and skipped for this sample. The next sample
            // searches the path again and, if it finds a new object, takes that object's pose as
            // its rest pose.
            if (existing != null && !existing.Target.Exists())
            {
                bound.Remove(existing);
                bindings.Remove(path);
                return null;
            }

            return existing;
        }

        // An empty path means the animator's own transform.
        var target = path.Length == 0 ? Transform : Transform.Find(path);
        if (target == null)
        {
            Report($"path:{path}", $"{this}: clip '{clip.Name}' animates '{path}', which is not found under '{Name}'");
            // The miss is remembered, so a child added under this path later is not picked up by
            // this animator.
            bindings[path] = null;
            return null;
        }

        var binding = new Binding(target);
        bindings[path] = binding;
        bound.Add(binding);
        return binding;
    }

    private void Report(string key, string message)
    {
        if (reported.Add(key))
        {
            SceneObject.World?.Log.Error(message);
        }
    }

    public override string ToString() => $"Animator on '{SceneObject?.Name}'";

    /// <summary>
    /// One visit to a state. Each visit has its own object, so a state can blend into itself with
    /// two separate times.
    /// </summary>
    private sealed class Playing(AnimatorState state, float time)
    {
        public AnimatorState State { get; } = state;

        public float Time { get; set; } = time;

        public bool Started { get; set; }
    }

    /// <summary>One animated transform: its pose before animation and this step's weighted samples.</summary>
    private sealed class Binding(Transform target)
    {
        /// <summary>
        /// The rest pose is read at construction, so a binding must be created before anything
        /// animated is written to its transform.
        /// </summary>
        private readonly Vector3 restPosition = target.LocalPosition;
        private readonly Quaternion restRotation = target.LocalRotation;
        private readonly Vector3 restScale = target.LocalScale;
        private Vector3 position;
        private Vector3 scale;
        private Quaternion rotation;
        private float positionWeight;
        private float rotationWeight;
        private float scaleWeight;
        private bool everPosition;
        private bool everRotation;
        private bool everScale;
        private bool touched;

        public Transform Target { get; } = target;

        public void ResetSample()
        {
            position = Vector3.Zero;
            scale = Vector3.Zero;
            rotation = restRotation;
            positionWeight = rotationWeight = scaleWeight = 0f;
            touched = false;
        }

        public void AddPosition(Vector3 value, float weight)
        {
            position += value * weight;
            positionWeight += weight;
            everPosition = touched = true;
        }

        public void AddScale(Vector3 value, float weight)
        {
            scale += value * weight;
            scaleWeight += weight;
            everScale = touched = true;
        }

        public void AddRotation(Quaternion value, float weight)
        {
            // Accumulated as a running slerp, so two samples blend by their share of the weight.
            float total = rotationWeight + weight;
            // A first sample of weight 0.75 is taken whole; a second of 0.25 then turns it by 0.25
            // / 1, a quarter of the way. A first sample of weight 0 is simply replaced by the
            // next.
            rotation = rotationWeight <= 0f ? value : Quaternion.Slerp(rotation, value, total <= 0f ? 0f : weight / total);
            rotationWeight = total;
            everRotation = touched = true;
        }

        /// <summary>Channels keyed this step get the weighted sum, filled up to full weight by the rest pose.</summary>
        public void Write()
        {
            if (!touched || !Target.Exists())
            {
                return;
            }

            if (everPosition && positionWeight > 0f)
            {
                // A channel keyed to 4 at weight 0.25, with a rest value of 2, becomes 1 + 2 *
                // 0.75 = 2.5. The lower bound of 0 keeps a weight sum rounded above 1 from
                // subtracting rest pose.
                Target.LocalPosition = position + (restPosition * MathF.Max(0f, 1f - positionWeight));
            }

            if (everRotation && rotationWeight > 0f)
            {
                // Below full weight the result turns from the rest rotation by the collected
                // weight, the counterpart of the fill used for position and scale.
                Target.LocalRotation = Quaternion.Normalize(rotationWeight >= 1f ? rotation : Quaternion.Slerp(restRotation, rotation, rotationWeight));
            }

            if (everScale && scaleWeight > 0f)
            {
                Target.LocalScale = scale + (restScale * MathF.Max(0f, 1f - scaleWeight));
            }
        }
    }
}
