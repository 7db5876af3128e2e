using Tumblemoor.Engine.Audio;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Physics;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Engine.Timing;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Engine.Core;

/// <summary>
/// The engine's world: the objects in play, the scenes, time, physics and the shared services, and the
/// one frame loop that drives them. A window, a test or a benchmark drives it by calling
/// <see cref="RunFrame"/> with the frame's duration.
/// </summary>
/// <remarks>
/// Per-frame lookups go through the per-type registers (<see cref="Components{T}"/>), which follow every
/// component added and ended; nothing in a frame scans the whole world.
/// </remarks>
public sealed partial class World : IDisposable
{
    readonly List<SceneObject> objects = new();
    // Both kept sorted by Component.FrameOrder, equal orders in the order the components were added.
    readonly List<Component> frameList = new();
    readonly List<Component> lateList = new();
    readonly Dictionary<Type, ComponentSet> sets = new();

    /// <summary>Kept for <see cref="Rendering.Camera.Current"/>: the camera found, and the camera set's
    /// version and the count of camera enable changes it was found at.</summary>
    internal (Rendering.Camera? Camera, (int Set, int Enables) Version) CurrentCameraCache = (null, (-1, -1));

    /// <summary>Cameras enabled or disabled so far in this world.</summary>
    internal int CameraEnableChanges;
    readonly Dictionary<Type, ComponentSet[]> setsByComponentType = new();
    readonly List<Component> physicsList = new();
    readonly List<Component> pendingStart = new();
    readonly List<Component> pendingCreate = new();
    readonly List<SceneObject> destroyedObjects = new();
    readonly List<Component> destroyedComponents = new();
    int batchDepth;
    int? pendingSceneLoad;
    bool listsNeedCompaction;

    public World(WorldServices? services = null)
    {
        services ??= new WorldServices();
        Log = services.Log;
        Clock = services.Clock;
        Prefs = services.Prefs;
        Random = services.Random;
        Screen = services.Screen;
        Audio = services.Audio;
        Services = services.Registry;
        Services.Log ??= Log;
        Time = new GameTime();
        Scheduler = new Scheduler(Time);
        Physics = new PhysicsWorld(this);
        Pointer = new PointerInput(this);
        if (services.Announced) Starting?.Invoke(this);
    }

    /// <summary>Raised when a world has been made, before anything is in it (not for a world made on the side,
    /// see <see cref="WorldServices.Announced"/>). A game that keeps state at class level (shared by every
    /// world of the process) clears it here, so each world starts clean.</summary>
    public static event Action<World>? Starting;

    public Log Log { get; }
    public IClock Clock { get; }
    public PreferencesStore Prefs { get; }
    public GameRandom Random { get; }
    public Screen Screen { get; }
    public IAudioBackend Audio { get; }

    /// <summary>The world's outside services, one per interface; see <see cref="ServiceRegistry"/>.</summary>
    public ServiceRegistry Services { get; }

    /// <summary>Work posted by other threads, run on the main loop first thing in each frame.</summary>
    public MainThreadDispatcher Dispatcher { get; } = new();

    /// <summary>What may cover the screen and pause the game (the program's ads); none by default.</summary>
    public IScreenCover? Cover { get; set; }

    /// <summary>The last frame found the game covered (and so did nothing of the game's).</summary>
    public bool Covered { get; private set; }
    public GameTime Time { get; }
    public Scheduler Scheduler { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>The pointer: events queued by the window or a script, handed out at the start of each frame.</summary>
    public PointerInput Pointer { get; }
    public SceneRegistry Scenes { get; } = new();
    public ResourceStore Resources { get; } = new();

    /// <summary>Index of the scene in play; −1 before the first load.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>Every object in play (destroyed ones stay listed until the end of their frame).</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    // ───────────────────────────── objects ─────────────────────────────

    /// <summary>Creates an empty object, at the root or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        Dispatcher.CheckMainThread(nameof(CreateObject));
        var o = new SceneObject(this, name);
        objects.Add(o);
        if (parent is not null) o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }

    /// <summary>Copies a template at a world position and rotation, optionally under a parent. The whole
    /// new tree is built before any of its creation hooks run.</summary>
    public SceneObject Instantiate(Template template, System.Numerics.Vector3 position, float rotation = 0f, SceneObject? parent = null)
    {
        using (CreationBatch())
        {
            var root = CreateObject(template.Name, parent);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            template.Build(root);
            return root;
        }
    }

    /// <summary>Marks an object to live on when another scene loads. Only root objects can.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        if (o.Parent is not null) o.Transform.SetParent(null);
        o.KeepsAcrossLoads = true;
    }

    /// <summary>Within a batch, creation hooks wait until the batch closes, so every object in it exists
    /// before any of them runs its creation work.</summary>
    public IDisposable CreationBatch()
    {
        batchDepth++;
        return new BatchScope(this);
    }

    sealed class BatchScope(World world) : IDisposable
    {
        bool closed;
        public void Dispose()
        {
            if (closed) return;
            closed = true;
            if (--world.batchDepth == 0) world.RunPendingCreation();
        }
    }

    internal void Register(Component c)
    {
        if (c.Hooks.Frame || c.Hooks.LateFrame)
        {
            int order = c.FrameOrder;
            if (c.Hooks.Frame) InsertInOrder(frameList, c, order);
            if (c.Hooks.LateFrame) InsertInOrder(lateList, c, order);
        }
        if (c.Hooks.PhysicsStep) physicsList.Add(c);
        foreach (var set in SetsFor(c.GetType())) set.Add(c);
        pendingCreate.Add(c);
        if (batchDepth == 0) RunPendingCreation();
    }

    /// <summary>After every component of the same or a lower order, before the higher ones.</summary>
    static void InsertInOrder(List<Component> list, Component c, int order)
    {
        int at = list.Count;
        while (at > 0 && list[at - 1].FrameOrder > order) at--;
        list.Insert(at, c);
    }

    void RunPendingCreation()
    {
        while (pendingCreate.Count > 0)
        {
            var batch = pendingCreate.ToArray();
            pendingCreate.Clear();
            foreach (var c in batch)
            {
                if (c.IsDestroyed) continue;
                c.Created = true;
                c.OnCreate();
            }
            foreach (var c in batch) c.RefreshEnabledState();
        }
    }

    internal void QueueStart(Component c) => pendingStart.Add(c);

    /// <summary>Destroys an object and its descendants at the end of the frame; they count as not live at
    /// once.</summary>
    public void Destroy(SceneObject o)
    {
        Dispatcher.CheckMainThread(nameof(Destroy));
        if (o.IsDestroyed) return;
        MarkDestroyed(o);
        destroyedObjects.Add(o);
    }

    /// <summary>Destroys one component at the end of the frame; it counts as not live at once.</summary>
    public void Destroy(Component c)
    {
        Dispatcher.CheckMainThread(nameof(Destroy));
        if (c.IsDestroyed) return;
        MarkDestroyed(c);
        destroyedComponents.Add(c);
    }

    void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        foreach (var c in o.Components) MarkDestroyed(c);
        foreach (var child in o.Transform.Children) MarkDestroyed(child.Owner);
    }

    void MarkDestroyed(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        foreach (var set in SetsFor(c.GetType())) set.MarkDestroyed();
    }

    // ───────────────────────────── per-type registers ─────────────────────────────

    /// <summary>The register of every component of type <typeparamref name="T"/> (a class or an
    /// interface); made on first use from the components in play, then kept up to date.</summary>
    public ComponentSet<T> Components<T>() where T : class
    {
        if (sets.TryGetValue(typeof(T), out var known)) return (ComponentSet<T>)known;
        var set = new ComponentSet<T>();
        foreach (var o in objects)
            foreach (var c in o.Components)
                if (c is T && !c.IsDestroyed) set.Add(c);
        sets.Add(typeof(T), set);
        setsByComponentType.Clear();
        return set;
    }

    ComponentSet[] SetsFor(Type componentType)
    {
        if (setsByComponentType.TryGetValue(componentType, out var found)) return found;
        var matching = new List<ComponentSet>();
        foreach (var set in sets.Values)
            if (set.Type.IsAssignableFrom(componentType)) matching.Add(set);
        found = matching.ToArray();
        setsByComponentType.Add(componentType, found);
        return found;
    }

    // ───────────────────────────── finding ─────────────────────────────

    /// <summary>The first active object with this exact name, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in objects)
            if (o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
            if (o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    /// <summary>Every active object with this tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        foreach (var o in objects)
            if (o.ActiveInHierarchy && o.Tag == tag) result.Add(o);
        return result;
    }

    /// <summary>Every live component of type <typeparamref name="T"/> in play, in creation order; those on
    /// inactive objects only when <paramref name="includeInactive"/> is set.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var o in objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed) result.Add(t);
        }
        return result;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> on an active object, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    // ───────────────────────────── scenes ─────────────────────────────

    /// <summary>Asks for scene <paramref name="index"/>; it replaces the current scene at the end of the
    /// frame.</summary>
    public void LoadScene(int index)
    {
        Dispatcher.CheckMainThread(nameof(LoadScene));
        if (!Scenes.Contains(index)) throw new ArgumentOutOfRangeException(nameof(index), index, "No scene is registered under this index.");
        pendingSceneLoad = index;
    }

    /// <summary>Loads the scene in play again, at the end of the frame.</summary>
    public void ReloadScene() => LoadScene(ActiveSceneIndex);

    /// <summary>Replaces the current scene at once; for start-up and tests, outside a frame.</summary>
    public void LoadSceneNow(int index)
    {
        LoadScene(index);
        ApplySceneLoad();
    }

    void ApplySceneLoad()
    {
        if (pendingSceneLoad is not int index) return;
        pendingSceneLoad = null;
        foreach (var o in objects)
            if (o.Parent is null && !o.KeepsAcrossLoads) Destroy(o);
        ApplyDestruction();
        // A level played after another plays as it does first: the physics starts over and takes its
        // steps on the same frames as in a fresh world.
        if (Physics.StartAfreshIfEmpty()) Time.RestartSteps();
        ActiveSceneIndex = index;
        SceneBuilding?.Invoke(index);
        using (CreationBatch()) Scenes.Build(index, this);
    }

    /// <summary>Raised when a scene is about to be built, after the old one is gone: the moment a
    /// window adopts a new screen size, so the whole scene starts with it.</summary>
    public event Action<int>? SceneBuilding;

    /// <summary>Ends the run: every object, kept ones included, is destroyed with its hooks, and the
    /// preferences store is saved.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        IsShutDown = true;
        pendingSceneLoad = null;
        foreach (var o in objects)
            if (o.Parent is null) Destroy(o);
        ApplyDestruction();
        Prefs.Save();
    }

    public bool IsShutDown { get; private set; }

    public void Dispose() => Shutdown();

    // ───────────────────────────── the frame ─────────────────────────────

    // The frame, in the order the game relies on:
    //   1. callbacks that other threads queued (ads, notifications) run first, on this thread;
    //   2. components enabled since the last frame start, before any of their frame work;
    //   3. queued pointer events go to the UI;
    //   4. fixed physics steps, as many as the elapsed time allows: the step hooks, the step, then the
    //      contact-begin and trigger-begin reports;
    //   5. every-frame hooks by FrameOrder (lowest first; equal orders in the order they were added) — the
    //      game's orders: level manager, cutter, box, then everything else (the UI and whatever polls the
    //      saved state);
    //   6. late hooks, by the same order (the camera follower moves after all the frame's other work);
    //   7. delayed calls whose game time has come;
    //   8. destruction takes effect, then a requested scene load replaces the scene.

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void RunFrame(float deltaTime)
    {
        Dispatcher.CheckMainThread(nameof(RunFrame));
        // ── callbacks posted by other threads (ads, notifications): first in the frame, so what they
        //    change is in place before any component looks this frame ──
        Dispatcher.RunQueued();

        // ── a full-screen cover (an ad) pauses the game: the frame only moves the cover on ──
        Covered = Cover is { } cover && cover.Covers(deltaTime);
        if (Covered)
        {
            Pointer.Interrupt();
            return;
        }

        Time.BeginFrame(deltaTime);

        // ── start: every component enabled since the last frame, before any of its frame work ──
        RunPendingStarts();

        // ── pointer: queued events go to the UI before any frame work ──
        Pointer.Dispatch();

        // ── physics: as many fixed steps as the elapsed time allows ──
        while (Time.TakePhysicsStep())
        {
            for (int i = 0; i < physicsList.Count; i++)
            {
                var c = physicsList[i];
                if (c.HookEnabled && c.Started && !c.IsDestroyed) c.OnPhysicsStep();
            }
            Physics.Step(Time.FixedDeltaTime);
        }
        Physics.ShowBetweenSteps(Time.StepFraction);

        // ── frame work by frame order, then late work ──
        for (int i = 0; i < frameList.Count; i++)
        {
            var c = frameList[i];
            if (c.HookEnabled && c.Started && !c.IsDestroyed) c.OnFrame();
        }
        for (int i = 0; i < lateList.Count; i++)
        {
            var c = lateList[i];
            if (c.HookEnabled && c.Started && !c.IsDestroyed) c.OnLateFrame();
        }

        // ── delayed calls whose time has come ──
        Scheduler.RunDue();

        // ── end of frame: destruction, then a scene load ──
        ApplyDestruction();
        ApplySceneLoad();
    }

    void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        var batch = pendingStart.ToArray();
        pendingStart.Clear();
        foreach (var c in batch)
        {
            if (c.Started || c.IsDestroyed) continue;
            if (!c.HookEnabled) continue; // starts when it is next enabled
            c.Started = true;
            c.OnStart();
        }
    }

    void ApplyDestruction()
    {
        while (destroyedObjects.Count > 0 || destroyedComponents.Count > 0)
        {
            var components = destroyedComponents.ToArray();
            destroyedComponents.Clear();
            foreach (var c in components) EndComponent(c);

            var roots = destroyedObjects.ToArray();
            destroyedObjects.Clear();
            foreach (var o in roots) EndObject(o);
            listsNeedCompaction = true;
        }
        if (listsNeedCompaction)
        {
            listsNeedCompaction = false;
            objects.RemoveAll(static o => o.IsDestroyed);
            frameList.RemoveAll(static c => c.IsDestroyed);
            lateList.RemoveAll(static c => c.IsDestroyed);
            physicsList.RemoveAll(static c => c.IsDestroyed);
            pendingStart.RemoveAll(static c => c.IsDestroyed);
            foreach (var set in sets.Values) set.Compact();
        }
    }

    void EndObject(SceneObject o)
    {
        if (o.Ended) return;
        o.Ended = true;
        foreach (var child in o.Transform.Children.ToArray()) EndObject(child.Owner);
        foreach (var c in o.Components.ToArray()) EndComponent(c);
        o.Parent?.Transform.DetachChild(o.Transform);
    }

    void EndComponent(Component c)
    {
        if (c.Created && c.HookEnabled)
        {
            c.HookEnabled = false;
            c.OnDisable();
        }
        if (c.Created) c.OnDestroy();
        c.Created = false;
        c.Owner.RemoveComponent(c);
        Physics.Forget(c);
    }
}
