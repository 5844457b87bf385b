/*
 * Drives components through their callbacks, from creation to destruction, and copies object
 * trees. Activation runs from Activate to Enable, then through pendingStarts and RunPendingStarts
 * into the per-kind callback lists that Walk goes over. While lifecycleSuspensions is above zero,
 * newly added or activated components wait in pendingActivation, and the outermost ResumeLifecycle
 * lets them in; InstantiateCore relies on this to finish a copy before its callbacks run. The
 * flags Created, Running, Started and WaitingForStart are set around the callbacks so that a
 * callback may itself enable, disable, create or destroy. Destruction disables a whole subtree
 * first, then sends Destroyed, then unlinks it.
 */
using System.Numerics;
using System.Runtime.ExceptionServices;
using Siegefire.Engine.Physics;

namespace Siegefire.Engine.Core;

/// <summary>
/// SafeCall puts "On" before a member's name for the error log, so Start is reported as OnStart;
/// renaming a member changes that text.
/// </summary>
internal enum CallbackKind
{
    Created,
    Enabled,
    Start,
    Update,
    LateUpdate,
    PhysicsStep,
    Disabled,
    Destroyed,
    ApplicationQuit,
    ParentChanged,
}

/// <summary>The lifecycle of components: creation, enabling, starting, the callback lists, disabling.</summary>
public sealed partial class World
{
    internal void OnComponentAdded(Component component)
    {
        if (lifecycleSuspensions > 0)
        {
            pendingActivation.Add(component);
        }
        else if (component.SceneObject.ActiveInHierarchy)
        {
            // On an inactive object nothing happens yet, not even the Created callback;
            // OnActiveChanged activates the component once the object becomes active.
            Activate(component);
        }
    }

    internal void OnActiveChanged(SceneObject obj, bool active)
    {
        var components = obj.Components;
        if (active)
        {
            // Count is read again on each pass, so a component appended by a callback is reached
            // too. Activating one twice does no harm, because Created and Running guard the
            // callbacks.
            for (int i = 0; i < components.Count; i++)
            {
                if (lifecycleSuspensions > 0)
                {
                    pendingActivation.Add(components[i]);
                }
                else
                {
                    Activate(components[i]);
                }
            }
        }
        else
        {
            for (int i = 0; i < components.Count; i++)
            {
                Deactivate(components[i]);
                // Routines stop here even for a script that was already disabled. Disabling only
                // the component, through OnEnabledChanged, leaves its routines running.
                if (components[i] is Script script)
                {
                    StopRoutines(script);
                }
            }
        }
    }

    internal void OnEnabledChanged(Component component)
    {
        // A component not yet created needs nothing here: Activate reads Enabled when its turn
        // comes, so the latest value wins.
        if (component.IsDestroyed || !component.Created || !component.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (component.Enabled)
        {
            Enable(component);
        }
        else
        {
            Deactivate(component);
        }
    }

    internal void NotifyParentChanged(SceneObject obj)
    {
        // Re-parenting a structure moves thousands of objects: with no listener alive there is nothing to walk.
        if (lifecycleSuspensions == 0 && parentChangeListeners > 0)
        {
            CallParentChanged(obj);
        }

        // The modules are told in every case, also during a suspension and when no component
        // listens.
        NotifyHierarchyChanged(obj);
    }

    internal void NotifyHierarchyChanged(SceneObject obj)
    {
        foreach (var m in modules)
        {
            m.HierarchyChanged(obj);
        }
    }

    /// <summary>Sends collision-begin to the enabled components of an active object.</summary>
    internal void SendCollisionBegin(SceneObject target, Collision collision)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Running is read just before each call, so a handler that disables a later component
            // of the same object keeps that one from being called.
            if (c.Running && c.TypeInfo.HasCollisionBegin)
            {
                try
                {
                    // Dispatched directly rather than through SafeCall, which passes only a
                    // callback kind and has no room for the collision.
                    c.DispatchCollisionBegin(collision);
                }
                catch (Exception e)
                {
                    Report(c, "OnCollisionBegin", e);
                }
            }
        }
    }

    /// <summary>Sends trigger-overlap to the enabled components of an active object.</summary>
    internal void SendTriggerOverlap(SceneObject target, Collider other)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Running && c.TypeInfo.HasTriggerOverlap)
            {
                try
                {
                    c.DispatchTriggerOverlap(other);
                }
                catch (Exception e)
                {
                    Report(c, "OnTriggerOverlap", e);
                }
            }
        }
    }

    private void CallParentChanged(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            // Only components that listen are called: re-parenting a structure touches thousands.
            if (c.Created && !c.IsDestroyed && c.TypeInfo.HasParentChanged)
            {
                SafeCall(c, CallbackKind.ParentChanged);
            }
        }

        // Parents are called before their children, down the whole moved subtree, since the new
        // parent affects each descendant.
        foreach (var child in obj.Transform.ChildList)
        {
            CallParentChanged(child.SceneObject);
        }
    }

    private void ResumeLifecycle()
    {
        // Lowered before the drain, so components added by the callbacks below activate at once
        // instead of being queued again.
        lifecycleSuspensions--;
        if (lifecycleSuspensions > 0)
        {
            return;
        }

        // Activations may add more (objects made in creation callbacks); take them all.
        for (int i = 0; i < pendingActivation.Count; i++)
        {
            var c = pendingActivation[i];
            // Tested again because the object may have been destroyed or deactivated since it was
            // queued. An inactive one can be dropped: OnActiveChanged will bring it back.
            if (!c.IsDestroyed && !c.SceneObject.IsDestroyed && c.SceneObject.ActiveInHierarchy)
            {
                Activate(c);
            }
        }

        pendingActivation.Clear();
    }

    private void Activate(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (!component.Created)
        {
            // Set before the callback, so an activation from inside it cannot send Created a
            // second time. The callback goes out even when the component is disabled.
            component.Created = true;
            if (component.TypeInfo.HasParentChanged)
            {
                parentChangeListeners++;
            }

            SafeCall(component, CallbackKind.Created);
        }

        // Everything is checked afresh, because the Created callback may have disabled or
        // destroyed the component or deactivated its object.
        if (component.Enabled && !component.IsDestroyed && component.SceneObject.ActiveInHierarchy)
        {
            Enable(component);
        }
    }

    private void Enable(Component component)
    {
        if (component.Running)
        {
            return;
        }

        // Set before the callback so that a nested Enable returns at once, and so that a
        // Deactivate from inside it takes effect.
        component.Running = true;
        SafeCall(component, CallbackKind.Enabled);
        // The Enabled callback switched the component off again, and Deactivate has already done
        // the rest.
        if (!component.Running)
        {
            return;
        }

        if (!component.Started)
        {
            // One entry is enough: a component turned on, off and on again before the next
            // RunPendingStarts is still queued once and starts once.
            if (!component.WaitingForStart)
            {
                component.WaitingForStart = true;
                pendingStarts.Add(component);
            }
        }
        else
        {
            // Start runs once in a component's life, so a later enable goes straight back to the
            // lists.
            AddToCallbackLists(component);
        }
    }

    private void Deactivate(Component component)
    {
        // Keeps Disabled paired with Enabled: a component that is not running gets no Disabled
        // callback.
        if (!component.Running)
        {
            return;
        }

        component.Running = false;
        // Must come before the callback: if that enables the component again, Enable adds it to
        // the lists, and a later removal would take it out.
        RemoveFromCallbackLists(component);
        SafeCall(component, CallbackKind.Disabled);
    }

    private void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            startBatch.Clear();
            // The batch is a copy because Start callbacks may add to pendingStarts. Those
            // newcomers form the next round of this same call, so the call order holds within a
            // round, not across rounds.
            startBatch.AddRange(pendingStarts);
            pendingStarts.Clear();
            // Usually already in order (one execution order, made one after another): a level's
            // thousands of blocks need no sort.
            if (!InCallOrder(startBatch))
            {
                startBatch.Sort(CallbackList.Compare);
            }

            foreach (var c in startBatch)
            {
                // Cleared even for a component skipped below, so that enabling it later can queue
                // it again.
                c.WaitingForStart = false;
                if (c.Started || !c.Running || c.IsDestroyed)
                {
                    continue;
                }

                // Set before the call, so a Start that fails and is logged is not tried again, and
                // the component still gets its updates.
                c.Started = true;
                SafeCall(c, CallbackKind.Start);
                // Start may have disabled or destroyed the component, which must then stay out of
                // the lists.
                if (c.Running)
                {
                    AddToCallbackLists(c);
                }
            }
        }

        startBatch.Clear();
    }

    private static bool InCallOrder(List<Component> components)
    {
        for (int i = 1; i < components.Count; i++)
        {
            // Equal neighbours count as ordered, and a list of none or one passes without a
            // comparison.
            if (CallbackList.Compare(components[i - 1], components[i]) > 0)
            {
                return false;
            }
        }

        return true;
    }

    private void AddToCallbackLists(Component c)
    {
        var info = c.TypeInfo;
        if (info.HasUpdate)
        {
            updateList.Add(c);
        }

        if (info.HasLateUpdate)
        {
            lateUpdateList.Add(c);
        }

        if (info.HasPhysicsStep)
        {
            physicsStepList.Add(c);
        }
    }

    private void RemoveFromCallbackLists(Component c)
    {
        // Components enter the lists only after Started is set, so there is nothing to look for
        // before that.
        if (!c.Started)
        {
            return;
        }

        var info = c.TypeInfo;
        if (info.HasUpdate)
        {
            updateList.Remove(c);
        }

        if (info.HasLateUpdate)
        {
            lateUpdateList.Remove(c);
        }

        if (info.HasPhysicsStep)
        {
            physicsStepList.Remove(c);
        }
    }

    private void Walk(CallbackList list, CallbackKind kind)
    {
        int count = list.BeginWalk();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = list[i];
                // An entry may be null, and a callback earlier in this walk may have stopped a
                // later component.
                if (c != null && c.Running)
                {
                    SafeCall(c, kind);
                }
            }
        }
        finally
        {
            // SafeCall can throw when RethrowExceptions is set, and the walk must be closed then
            // too.
            list.EndWalk();
        }
    }

    private void SafeCall(Component c, CallbackKind kind)
    {
        try
        {
            c.Dispatch(kind);
        }
        catch (Exception e)
        {
            Report(c, "On" + kind, e);
        }
    }

    /// <summary>A callback failed: the game goes on with a logged error (tests may ask for the exception).</summary>
    internal void Report(Component c, string callback, Exception e)
    {
        if (options.RethrowExceptions)
        {
            // Throws the same exception with its first stack trace kept. It then leaves SafeCall,
            // so the steps after a callback are skipped unless they stand in a finally block.
            ExceptionDispatchInfo.Capture(e).Throw();
        }

        Log.Error($"{c.GetType().Name}.{callback} on '{c.SceneObject.Name}' failed: {e}");
    }

    // ---------------------------------------------------------------- destruction

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        var subtree = ScratchList<SceneObject>.Rent();
        try
        {
            DestroyNow(obj, subtree);
        }
        finally
        {
            ScratchList<SceneObject>.Return(subtree);
        }
    }

    /// <summary>Takes the object and everything below it out, in a lent list of the subtree.</summary>
    private void DestroyNow(SceneObject obj, List<SceneObject> subtree)
    {
        CollectSubtree(obj, subtree);
        // A separate pass, so the whole subtree is disabled before the first Destroyed callback.
        // For A with child B the order is: A disabled, B disabled, A destroyed, B destroyed.
        foreach (var o in subtree)
        {
            foreach (var c in o.Components)
            {
                Deactivate(c);
            }
        }

        foreach (var o in subtree)
        {
            foreach (var c in o.Components)
            {
                EndCallsAndRoutines(c);
                // A component whose object was never active got no Created, so it gets no
                // Destroyed either.
                if (c.Created && !c.IsDestroyed)
                {
                    ForgetParentChangeListener(c);
                    SafeCall(c, CallbackKind.Destroyed);
                }

                // Set after the callback, which still sees its component as not destroyed, and
                // before the modules are told.
                c.IsDestroyed = true;
                foreach (var m in modules)
                {
                    m.ComponentDestroyed(c);
                }
            }
        }

        var parent = obj.Transform.Parent;
        if (parent != null)
        {
            // Nothing is re-parented: every component of the subtree has already been taken out, and
            // the siblings keep their places. A structure losing one block of thousands is not
            // looked through again.
            parent.RemoveChildForDestroy(obj.Transform);
            obj.Transform.DetachForDestroy();
        }
        else
        {
            obj.RootScene?.RemoveRoot(obj);
        }

        foreach (var o in subtree)
        {
            o.MarkDestroyed();
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        Deactivate(c);
        EndCallsAndRoutines(c);
        if (c.Created)
        {
            ForgetParentChangeListener(c);
            SafeCall(c, CallbackKind.Destroyed);
        }

        c.IsDestroyed = true;
        // Removed only after the callback, so the component is still on its object while Destroyed
        // runs.
        c.SceneObject.RemoveComponent(c);
        foreach (var m in modules)
        {
            m.ComponentDestroyed(c);
        }
    }

    /// <summary>
    /// Undoes the count made in Activate, so callers use it only for created components. With one
    /// created listener and one never created, lowering the count for the second would give 0 and
    /// silence the first.
    /// </summary>
    private void ForgetParentChangeListener(Component c)
    {
        if (c.TypeInfo.HasParentChanged)
        {
            parentChangeListeners--;
        }
    }

    private void EndCallsAndRoutines(Component c)
    {
        if (c.ScheduledCallCount > 0)
        {
            CancelScheduled(c, null);
        }

        if (c is Script script)
        {
            StopRoutines(script);
        }
    }

    private static void CollectSubtree(SceneObject obj, List<SceneObject> into)
    {
        // The object goes in before its children, so parents come first in the passes over the
        // list.
        into.Add(obj);
        foreach (var child in obj.Transform.ChildList)
        {
            CollectSubtree(child.SceneObject, into);
        }
    }

    // ---------------------------------------------------------------- copies

    /// <summary>The copy of a tree, under the parent, at the world pose when one is given; with the copy of one component of the original when asked.</summary>
    private SceneObject InstantiateCore(SceneObject original, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose, Component? component, out Component? componentCopy)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException($"cannot instantiate '{original.Name}': it has been destroyed", nameof(original));
        }

        // Checked before the suspension begins, so a refusal leaves the count untouched. Only the
        // parent may not be a template; the original may.
        if (parent != null && (parent.SceneObject.IsTemplate || parent.SceneObject.World != this || parent.SceneObject.IsDestroyed))
        {
            throw new ArgumentException($"cannot instantiate '{original.Name}' under '{parent.SceneObject.Name}': the parent is not a live object of this world", nameof(parent));
        }

        // Without this, callbacks could run on a half-built copy whose components have not yet
        // received their values.
        lifecycleSuspensions++;
        ObjectCopier? copier = null;
        List<(Component Source, Component Copy)>? pairs = null;
        try
        {
            var (objects, components) = CountTree(original);
            copier = TakeCopier(objects + components);
            pairs = TakeCopyPairs(components);
            var copy = CloneTree(original, copier, pairs);
            // Runs only once the whole tree is cloned: the copier then knows the copy of every
            // cloned object and component, so a reference to a later part of the tree can be
            // mapped too.
            foreach (var (source, target) in pairs)
            {
                target.DispatchCopyFrom(source, copier);
                target.SetEnabledSilently(source.Enabled);
            }

            if (parent == null)
            {
                ActiveSceneForNewObjects.AddRoot(copy);
                copy.RefreshActive(true);
            }
            else
            {
                copy.Transform.SetParent(parent, keepWorldPose: false);
            }

            // A null pose does not match this pattern. The pose is set after parenting because it
            // is a world pose, and before the callbacks run.
            if (pose is var (position, rotation))
            {
                copy.Transform.SetPositionAndRotation(position, rotation);
            }

            componentCopy = component == null ? null : copier.CopyOf(component);
            return copy;
        }
        finally
        {
            // Resuming in the finally block keeps the count balanced when a copy fails. It comes
            // before GiveBack, so copies made by callbacks find no spare books and use their own.
            ResumeLifecycle();
            GiveBack(copier, pairs);
        }
    }

    // The books of one copy, kept for the next: a level spawns tens of thousands of blocks one
    // after another. A copy made while another is under way (from a callback) gets its own.
    private ObjectCopier TakeCopier(int entries)
    {
        var copier = spareCopier ?? new ObjectCopier(entries);
        spareCopier = null;
        copier.Reserve(entries);
        return copier;
    }

    private List<(Component Source, Component Copy)> TakeCopyPairs(int components)
    {
        var pairs = sparePairs ?? new List<(Component Source, Component Copy)>(components);
        sparePairs = null;
        pairs.EnsureCapacity(components);
        return pairs;
    }

    private void GiveBack(ObjectCopier? copier, List<(Component Source, Component Copy)>? pairs)
    {
        // Books grown by a very large copy are left to the collector rather than cleared each time.
        if (copier != null && copier.TryClear(MaxSpareCopyEntries))
        {
            spareCopier = copier;
        }

        // Capacity is tested, not Count, because clearing a list keeps its memory. Clearing also
        // lets go of the components held in it.
        if (pairs != null && pairs.Capacity <= MaxSpareCopyEntries)
        {
            pairs.Clear();
            sparePairs = pairs;
        }
    }

    /// <summary>Objects and components of a tree to copy, so that the copy's books are sized once.</summary>
    private static (int Objects, int Components) CountTree(SceneObject root)
    {
        // Destroyed children and components are counted though CloneTree skips them, so this is an
        // upper bound. A root with 2 components and one child with 3 gives (2, 5).
        int objects = 1;
        int components = root.Components.Count;
        foreach (var child in root.Transform.ChildList)
        {
            var (o, c) = CountTree(child.SceneObject);
            objects += o;
            components += c;
        }

        return (objects, components);
    }

    private SceneObject CloneTree(SceneObject source, ObjectCopier copier, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(this, source.Name)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copier.Add(source, copy);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        copy.SetActive(source.ActiveSelf);
        copy.Transform.ReserveChildren(source.Transform.ChildCount);
        copy.ReserveComponents(source.Components.Count);
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            // Uses the type's own factory if there is one, otherwise reflection, which needs a
            // parameterless constructor but accepts a non-public one.
            var fresh = c.TypeInfo.Create?.Invoke() ?? (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            fresh.SetEnabledSilently(c.Enabled);
            copy.AddComponent(fresh, c.TypeInfo);
            copier.Add(c, fresh);
            // Only noted here; InstantiateCore copies the values from these pairs afterwards.
            pairs.Add((c, fresh));
        }

        foreach (var child in source.Transform.ChildList)
        {
            if (child.SceneObject.IsDestroyed)
            {
                continue;
            }

            var childCopy = CloneTree(child.SceneObject, copier, pairs);
            copy.Transform.AttachChildOfCopy(childCopy.Transform);
        }

        return copy;
    }
}
