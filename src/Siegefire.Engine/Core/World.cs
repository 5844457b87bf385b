using System.Numerics;
using Siegefire.Engine.Input;

namespace Siegefire.Engine.Core;

/// <summary>
/// The engine: scenes of objects, their lifecycle, the frame loop, time, delayed calls,
/// routines and destruction. One frame runs: input, physics steps, start callbacks,
/// per-frame callbacks, delayed calls, routines, module updates, late per-frame
/// callbacks, rendering, then the destructions and the scene load requested during it.
/// Worlds are independent of each other.
/// </summary>
public sealed partial class World : IDisposable
{
    private readonly List<SceneDefinition> buildList = [];
    private readonly List<WorldModule> moduleList = [];

    // Hooks walk this copy, so a module may be added from inside another module's hook.
    private WorldModule[] modules = [];
    private readonly CallbackList updateList = new();
    private readonly CallbackList lateUpdateList = new();
    private readonly CallbackList physicsStepList = new();
    private readonly List<Component> pendingActivation = [];
    private readonly List<Component> pendingStarts = [];

    // Live components that listen for parent changes: while there are none, re-parenting walks nothing.
    private int parentChangeListeners;

    /// <summary>Copy books larger than this are not kept for the next copy.</summary>
    private const int MaxSpareCopyEntries = 1024;
    private ObjectCopier? spareCopier;
    private List<(Component Source, Component Copy)>? sparePairs;
    private readonly List<Component> startBatch = [];
    private readonly List<ScheduledCall> scheduledCalls = [];

    /// <summary>Records of calls that are over, for the next calls.</summary>
    private readonly Stack<ScheduledCall> spareCalls = [];
    private readonly List<ScheduledCall> dueCalls = [];
    private readonly List<Routine> routines = [];
    private readonly List<SceneObject> destroyQueue = [];
    private readonly List<Component> componentDestroyQueue = [];
    private readonly List<(object Target, float Due)> delayedDestroys = [];
    private readonly Scene survivorScene = new(-1, "Survivors");
    private readonly WorldOptions options;

    private Scene activeScene;
    private Scene? sceneBeingBuilt;
    private int? pendingSceneLoad;
    private int lifecycleSuspensions;
    private long sequence;
    private float fixedAccumulator;
    private bool shutDown;

    public World(WorldOptions? options = null)
    {
        this.options = options ?? new WorldOptions();
        Time = new Time();
        Log = new Log(() => Time.RealTime)
        {
            WriteToStandardError = this.options.LogToStandardError,
            Capture = this.options.CaptureLog,
        };
        Random = new GameRandom(this.options.Seed);
        Input = new InputState();
        activeScene = new Scene(-1, "Untitled");
        DataFolder = this.options.DataFolder;
        if (this.options.LogToFile)
        {
            Log.OpenFile(Path.Combine(DataFolderPath, "logs", LogFileName));
        }
    }

    public Time Time { get; }

    public Log Log { get; }

    public GameRandom Random { get; }

    public InputState Input { get; }

    /// <summary>Wall-clock timings of the frames' phases, for diagnostics.</summary>
    public FrameProfiler Profiler { get; } = new();

    /// <summary>Raised every frame once game time has advanced and before the input is taken in: replays feed their events here.</summary>
    public event Action? BeforeInput;

    /// <summary>Where saves and logs live; null until a host sets one up.</summary>
    public string? DataFolder { get; }

    public Scene ActiveScene => activeScene;

    public int ActiveSceneIndex => activeScene.BuildIndex;

    public int SceneCount => buildList.Count;

    public bool QuitRequested { get; private set; }

    /// <summary>Where objects created now go: the scene being built, else the active scene.</summary>
    internal Scene ActiveSceneForNewObjects => sceneBeingBuilt ?? activeScene;

    internal long NextSequence() => ++sequence;

    // ---------------------------------------------------------------- modules

    public T AddModule<T>(T module)
        where T : WorldModule
    {
        module.World = this;
        int index = moduleList.FindLastIndex(m => m.Order <= module.Order);
        moduleList.Insert(index + 1, module);
        modules = moduleList.ToArray();
        module.OnAttached();
        return module;
    }

    public T? GetModule<T>()
        where T : WorldModule
    {
        foreach (var m in modules)
        {
            if (m is T t)
            {
                return t;
            }
        }

        return null;
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Appends a scene to the build list; returns its build index.</summary>
    public int RegisterScene(string name, Action<SceneBuildContext> build)
    {
        buildList.Add(new SceneDefinition(name, build));
        return buildList.Count - 1;
    }

    public string SceneName(int buildIndex) => CheckSceneIndex(buildIndex).Name;

    /// <summary>Loads the scene at the end of this frame: objects not kept across loads are destroyed, then the scene is built.</summary>
    public void LoadScene(int buildIndex)
    {
        CheckSceneIndex(buildIndex);
        pendingSceneLoad = buildIndex;
    }

    /// <summary>Loads a scene right away; for hosts, between frames.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        CheckSceneIndex(buildIndex);
        pendingSceneLoad = null;
        SwitchScene(buildIndex);
    }

    /// <summary>Keeps the object's whole tree alive across scene loads.</summary>
    public void KeepAcrossSceneLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.IsTemplate || root.SurvivesSceneLoads)
        {
            return;
        }

        root.RootScene?.RemoveRoot(root);
        survivorScene.AddRoot(root);
        root.SurvivesSceneLoads = true;
    }

    public void Quit() => QuitRequested = true;

    // ---------------------------------------------------------------- objects

    /// <summary>Creates an empty live object in the active scene (or under a parent, keeping the parent's space).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent == null)
        {
            ActiveSceneForNewObjects.AddRoot(obj);
        }
        else
        {
            obj.Transform.SetParent(parent, keepWorldPose: false);
        }

        return obj;
    }

    /// <summary>Copies a template (or a live object) under the parent; the copy takes the original's local pose.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null) => InstantiateCore(original, parent, null, null, out _);

    /// <summary>Copies a template and places the copy at a world pose.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        InstantiateCore(original, parent, (position, rotation), null, out _);

    /// <summary>Copies the component's object and answers the copy's matching component.</summary>
    public T Instantiate<T>(T original, Transform? parent = null)
        where T : Component
    {
        InstantiateCore(original.SceneObject, parent, null, original, out var copy);
        return (T)copy!;
    }

    /// <summary>Destroys the object at the end of this frame, or after a delay of game time.</summary>
    public void Destroy(SceneObject obj, float delaySeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsTemplate)
        {
            throw new InvalidOperationException($"cannot destroy the template '{obj.Name}'");
        }

        if (obj.IsDestroyed || obj.DestroyRequested)
        {
            return;
        }

        if (delaySeconds > 0f)
        {
            delayedDestroys.Add((obj, Time.GameTime + delaySeconds));
            return;
        }

        obj.DestroyRequested = true;
        destroyQueue.Add(obj);
    }

    public void Destroy(Component component, float delaySeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component is null || component.IsDestroyed || component.DestroyRequested)
        {
            return;
        }

        if (delaySeconds > 0f)
        {
            delayedDestroys.Add((component, Time.GameTime + delaySeconds));
            return;
        }

        component.DestroyRequested = true;
        componentDestroyQueue.Add(component);
    }

    /// <summary>Destroys the object at once; callers must not be walking its hierarchy.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (!obj.IsTemplate)
        {
            DestroyNow(obj);
        }
    }

    /// <summary>The first active component of the type in the loaded scenes, in hierarchy order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var scene in LoadedScenes())
        {
            foreach (var root in scene.Roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Every component of the type in the loaded scenes, in hierarchy order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var scene in LoadedScenes())
        {
            foreach (var root in scene.Roots)
            {
                root.GetComponentsInChildren(list, includeInactive);
            }
        }

        return list;
    }

    /// <summary>The first object with the name in the loaded scenes (active ones only), depth first.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var scene in LoadedScenes())
        {
            foreach (var root in scene.Roots)
            {
                if (!root.ActiveInHierarchy)
                {
                    continue;
                }

                if (root.Name == name)
                {
                    return root;
                }

                var found = root.Transform.FindDeep(name);
                if (found != null && found.SceneObject.ActiveInHierarchy)
                {
                    return found.SceneObject;
                }
            }
        }

        return null;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame that took <paramref name="realDeltaSeconds"/> of real time.</summary>
    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/>; without <paramref name="render"/> it skips drawing (a frame that catches up with the clock).</summary>
    public void Frame(float realDeltaSeconds, bool render = true)
    {
        if (shutDown)
        {
            throw new InvalidOperationException("the world has been shut down");
        }

        if (!(realDeltaSeconds >= 0f) || float.IsInfinity(realDeltaSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(realDeltaSeconds), realDeltaSeconds, "frame time must be finite and not negative");
        }

        Profiler.BeginFrame();
        AdvanceTime(realDeltaSeconds);

        // Game time is this frame's now: recorded input is fed here at the time it was seen.
        BeforeInput?.Invoke();
        Input.BeginFrame();
        foreach (var m in modules)
        {
            m.BeginFrame();
        }

        Profiler.EndPhase(FramePhase.Input);
        RunPhysicsSteps();
        Profiler.EndPhase(FramePhase.Physics);
        RunPendingStarts();
        Walk(updateList, CallbackKind.Update);
        RunDueCalls();
        RunRoutines();
        foreach (var m in modules)
        {
            m.Update(Time.FrameDeltaTime);
        }

        Walk(lateUpdateList, CallbackKind.LateUpdate);
        foreach (var m in modules)
        {
            m.LateUpdate(Time.FrameDeltaTime);
        }

        Profiler.EndPhase(FramePhase.Scripts);
        if (render)
        {
            foreach (var m in modules)
            {
                m.Render();
            }
        }

        Profiler.EndPhase(FramePhase.Render);
        EndOfFrame();
        Profiler.EndPhase(FramePhase.EndOfFrame);
        Profiler.EndFrame(shown: render);
    }

    /// <summary>Sends application-quit to every active component, then closes every scene and module.</summary>
    public void Shutdown()
    {
        if (shutDown)
        {
            return;
        }

        var everything = new List<Component>();
        foreach (var scene in LoadedScenes())
        {
            foreach (var root in scene.Roots)
            {
                root.GetComponentsInChildren(everything);
            }
        }

        foreach (var c in everything)
        {
            if (c.Running)
            {
                SafeCall(c, CallbackKind.ApplicationQuit);
            }
        }

        foreach (var scene in LoadedScenes().ToArray())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                DestroyNow(root);
            }
        }

        foreach (var m in modules)
        {
            m.Shutdown();
        }

        shutDown = true;
        OnShutdown();
    }

    public void Dispose()
    {
        Shutdown();
        Log.Dispose();
    }

    private void AdvanceTime(float realDelta)
    {
        Time.FrameCount++;
        Time.RealTime += realDelta;
        Time.UnscaledDeltaTime = realDelta;
        float gameDelta = MathF.Min(realDelta, Time.MaximumDeltaTime) * Time.TimeScale * Time.GameSpeed;
        Time.FrameDeltaTime = gameDelta;
        Time.GameTime += gameDelta;
        fixedAccumulator += gameDelta;
    }

    private void RunPhysicsSteps()
    {
        float step = Time.FixedDeltaTime;

        // A little slack so that frames of exactly one step do not drift by rounding.
        while (fixedAccumulator >= step - 1e-6f)
        {
            fixedAccumulator -= step;
            Time.InFixedStep = true;
            try
            {
                Walk(physicsStepList, CallbackKind.PhysicsStep);
                foreach (var m in modules)
                {
                    m.PhysicsStep(step);
                }
            }
            finally
            {
                Time.InFixedStep = false;
                Time.FixedTime += step;
            }
        }

        if (fixedAccumulator < 0f)
        {
            fixedAccumulator = 0f;
        }
    }

    private void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, due) = delayedDestroys[i];
                if (due <= Time.GameTime)
                {
                    delayedDestroys.RemoveAt(i);
                    if (target is SceneObject obj)
                    {
                        Destroy(obj);
                    }
                    else
                    {
                        Destroy((Component)target);
                    }
                }
            }
        }

        // Destroy callbacks may destroy more; those go in the same frame.
        for (int i = 0; i < componentDestroyQueue.Count || i < destroyQueue.Count; i++)
        {
            if (i < componentDestroyQueue.Count)
            {
                DestroyComponentNow(componentDestroyQueue[i]);
            }

            if (i < destroyQueue.Count)
            {
                DestroyNow(destroyQueue[i]);
            }
        }

        componentDestroyQueue.Clear();
        destroyQueue.Clear();

        if (pendingSceneLoad is int index)
        {
            pendingSceneLoad = null;
            SwitchScene(index);
        }

        AfterFrame();
    }

    partial void AfterFrame();

    partial void BeforeSceneSwitch();

    partial void OnShutdown();

    private void SwitchScene(int index)
    {
        BeforeSceneSwitch();
        var old = activeScene;
        foreach (var root in old.Roots.ToArray())
        {
            DestroyNow(root);
        }

        old.IsLoaded = false;
        ForgetSceneLimits();

        var definition = buildList[index];
        var scene = new Scene(index, definition.Name);
        activeScene = scene;
        sceneBeingBuilt = scene;
        lifecycleSuspensions++;
        try
        {
            definition.Build(new SceneBuildContext(this, scene));
        }
        finally
        {
            sceneBeingBuilt = null;
            ResumeLifecycle();
        }

        Log.Info($"Scene {index} \"{definition.Name}\" loaded");
        foreach (var m in modules)
        {
            m.SceneLoaded(scene);
        }
    }

    private SceneDefinition CheckSceneIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"no scene with build index {buildIndex}; the build list has {buildList.Count}");
        }

        return buildList[buildIndex];
    }

    private IEnumerable<Scene> LoadedScenes()
    {
        yield return activeScene;
        if (sceneBeingBuilt != null && sceneBeingBuilt != activeScene)
        {
            yield return sceneBeingBuilt;
        }

        yield return survivorScene;
    }
}
