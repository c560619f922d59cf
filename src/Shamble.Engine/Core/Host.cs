using Shamble.Engine.Animation;
using Shamble.Engine.Characters;
using Shamble.Engine.Input;
using Shamble.Engine.Navigation;
using Shamble.Engine.Physics;
using Shamble.Engine.Presentation;
using Shamble.Engine.Storage;
using Shamble.Engine.UI;

namespace Shamble.Engine.Core;

/// <summary>
/// One running game: its clock, scenes and objects, physics, navigation, animators, presentation and UI models,
/// preferences, log, random generator and input. No engine state is static, so hosts never see each other.
/// Every subsystem is made by the constructor and lives as long as the host.
/// Drive it with <see cref="Step"/>, once per frame, from one thread.
/// </summary>
public sealed partial class Host
{
    [ThreadStatic]
    private static Host? _current;

    private readonly ObjectRegistry _registry = new();
    private readonly SlotList<Behaviour, UpdateSlot> _update = new();
    private readonly SlotList<Behaviour, LateSlot> _late = new();
    private readonly SlotList<Behaviour, FixedSlot> _fixed = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly StageTimer _stageTimer = new();
    private int _nextObjectId;

    public Host(HostOptions? options = null)
    {
        options ??= new HostOptions();
        ExceptionPolicy = options.Exceptions;
        _collectAfterSceneLoad = options.CollectAfterSceneLoad;

        // Services without a frame stage of their own.
        Time = new GameTime { FixedDeltaTime = options.FixedDeltaTime };
        Random = new GameRandom(options.Seed);
        Log = options.Log ?? new DebugLog();
        Preferences = options.Preferences ?? Preferences.InMemory();
        Preferences.AttachLog(Log);
        Input = new InputState();
        Singletons = new Singletons();
        SceneList = new SceneList();
        IdLists = new IdLists();

        // The subsystems Step runs, in frame order, and the UI the window lays out and hit-tests.
        Physics = new PhysicsWorld(this);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        Animation = new AnimationSystem(this);
        Presentation = new PresentationSystem(this);
        Navigation = new NavigationWorld(this);
        UI = new UISystem(this);

        // Scenes last: the template root is the host's first object.
        ActiveScene = new Scene("Untitled", -1) { IsLoaded = true };
        PersistentScene = new Scene("Persistent", -1) { IsLoaded = true };
        TemplateRoot = new SceneObject(this, "Templates", null);
        TemplateRoot.SetActiveSilently(false);
    }

    /// <summary>The host stepping on this thread (set for the duration of <see cref="Step"/> and <see cref="MakeCurrent"/>).</summary>
    public static Host? Current => _current;

    public GameTime Time { get; }

    public GameRandom Random { get; }

    public DebugLog Log { get; }

    /// <summary>The store the game reads and writes: the real one, or a scratch copy (see <see cref="BeginScratchPreferences"/>).</summary>
    public Preferences Preferences { get; private set; }

    public InputState Input { get; }

    public RoutineScheduler Routines { get; }

    public DelayedCalls DelayedCalls { get; }

    public Singletons Singletons { get; }

    public SceneList SceneList { get; }

    /// <summary>Storage and loss count for the id lists scripts keep (see <see cref="Core.IdLists"/>).</summary>
    public IdLists IdLists { get; }

    /// <summary>The player characters of the top-down character kit, in the order they were enabled.</summary>
    public PlayerCharacters PlayerCharacters { get; } = new();

    public PhysicsWorld Physics { get; }

    public NavigationWorld Navigation { get; }

    public AnimationSystem Animation { get; }

    /// <summary>What the window draws besides looks' own fields: particles, flashes, floating texts, shakes, sound cues, cameras.</summary>
    public PresentationSystem Presentation { get; }

    /// <summary>Canvases, layout and hit-testing of the screen and world-space UI.</summary>
    public UISystem UI { get; }

    public ExceptionPolicy ExceptionPolicy { get; set; }

    /// <summary>Exceptions of behaviour moments written to the log so far (under <see cref="ExceptionPolicy.LogAndContinue"/>).</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>The scene new objects go to; replaced by scene loads.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Where objects marked to survive loads live.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Inactive parent of templates kept outside the scenes; they are cloned, never run.</summary>
    public SceneObject TemplateRoot { get; }

    public bool IsApplicationPaused { get; private set; }

    /// <summary>Raised after a scene load has created its objects and run their creation moments.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Every live object in the loaded scenes, in creation order (templates excluded).</summary>
    public IEnumerable<SceneObject> Objects
    {
        get
        {
            foreach (var o in _registry)
            {
                if (o.IsAlive && o.Scene is not null)
                {
                    yield return o;
                }
            }
        }
    }

    /// <summary>Number of behaviours with an every-frame call.</summary>
    public int UpdateCount => _update.LiveCount;

    /// <summary>Ticks (<see cref="StageTimer.Frequency"/> per second) each stage took in the last frame.</summary>
    public ReadOnlySpan<long> StageTicks => _stageTimer.Ticks;

    /// <summary>Makes this host the ambient one on this thread until the scope is disposed.</summary>
    public CurrentScope MakeCurrent() => new(this);

    internal int NextObjectId() => ++_nextObjectId;

    /// <summary>
    /// Rises with every object's <see cref="SceneObject.ComponentsVersion"/>: while it reads the same, no component
    /// list changed anywhere, so what was found from component versions at that count still holds without reading them.
    /// </summary>
    internal int ComponentChanges;

    /// <summary>
    /// Steps one frame of <paramref name="frameSeconds"/> unscaled seconds. The order of the stages is
    /// written here and nowhere else (see <see cref="FrameStage"/>).
    /// </summary>
    public void Step(float frameSeconds)
    {
        if (!(frameSeconds >= 0f) || float.IsInfinity(frameSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "A frame lasts zero or more seconds.");
        }

        using var scope = MakeCurrent();
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = frameSeconds;
        t.UnscaledTimeExact += frameSeconds;
        var scaled = frameSeconds * t.TimeScale;
        Input.BeginFrame();

        var mark = _stageTimer.Start();

        // 1. Physics steps due, each: physics-step calls, simulation, trigger and collision calls.
        t.FixedAccumulator += Math.Min(scaled, t.MaximumDeltaTime);
        while (t.FixedAccumulator >= t.FixedDeltaTime - 1e-7)
        {
            t.FixedAccumulator -= t.FixedDeltaTime;
            t.InFixedStep = true;
            t.DeltaTime = t.FixedDeltaTime;
            RunMoment<FixedSlot, FixedUpdateMoment>(_fixed);
            Physics.Step(t.FixedDeltaTime);
            t.InFixedStep = false;
        }

        // Game time advances after the physics catch-up, so the frame's calls see the frame's end time.
        t.TimeExact += scaled;
        t.DeltaTime = scaled;
        mark = Lap(FrameStage.Physics, mark);

        // 2. First-frame calls.
        RunStarts();
        mark = Lap(FrameStage.FirstFrame, mark);

        // 3. Every-frame calls.
        RunMoment<UpdateSlot, UpdateMoment>(_update);
        mark = Lap(FrameStage.Update, mark);

        // 4. Timed routines and delayed calls.
        Routines.Tick();
        DelayedCalls.Tick();
        mark = Lap(FrameStage.Routines, mark);

        // 5. Animators and their clip events.
        Animation.Step(scaled);
        mark = Lap(FrameStage.Animation, mark);

        // 6. Presentation: particles, feedback chains, transient effects, camera zooms.
        Presentation.Step(scaled);
        mark = Lap(FrameStage.Presentation, mark);

        // 7. Navigation agents.
        Navigation.Step(scaled);
        mark = Lap(FrameStage.Navigation, mark);

        // 8. After-every-frame calls.
        RunMoment<LateSlot, LateUpdateMoment>(_late);
        mark = Lap(FrameStage.LateUpdate, mark);

        // 9. Structural changes of the frame, then persistence.
        Commit();
        Lap(FrameStage.Commit, mark);
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each.</summary>
    public void RunFrames(int frames, float frameSeconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(frameSeconds);
        }
    }

    /// <summary>Steps frames of <paramref name="frameSeconds"/> until at least <paramref name="seconds"/> of unscaled time passed.</summary>
    public void AdvanceSeconds(float seconds, float frameSeconds = 1f / 60f)
    {
        var end = Time.UnscaledTimeExact + seconds - 1e-6;
        while (Time.UnscaledTimeExact < end)
        {
            Step(frameSeconds);
        }
    }

    /// <summary>Tells every active behaviour that the application was paused or resumed.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (IsApplicationPaused == paused)
        {
            return;
        }

        IsApplicationPaused = paused;
        using var scope = MakeCurrent();
        var count = _registry.Count;
        for (var i = 0; i < count; i++)
        {
            var o = _registry[i];
            if (!o.IsAlive || !o.ActiveInHierarchy)
            {
                continue;
            }

            var comps = o.Components;
            for (var j = 0; j < comps.Count; j++)
            {
                if (comps[j] is Behaviour { EnabledCalled: true } b && b.Hooks.Has(BehaviourHookKind.Pause))
                {
                    try
                    {
                        b.CallApplicationPause(paused);
                    }
                    catch (Exception e) when (ExceptionPolicy == ExceptionPolicy.LogAndContinue)
                    {
                        ReportException(e, b, "OnApplicationPause");
                    }
                }
            }
        }
    }

    /// <summary>Writes pending preferences; call when the application exits.</summary>
    public void Shutdown()
    {
        (_realPreferences ?? Preferences).FlushIfDirty();
    }

    internal void ReportException(Exception e, Component? where, string moment)
    {
        if (ExceptionPolicy == ExceptionPolicy.Rethrow)
        {
            throw new HostCallException($"{moment} of {where?.ToString() ?? "(host)"} threw: {e.Message}", e);
        }

        ExceptionCount++;
        Log.Warn($"Exception in {moment} of {where?.ToString() ?? "(host)"}: {e}");
    }

    private long Lap(FrameStage stage, long since) => _stageTimer.Lap(stage, since);

    /// <summary>
    /// Calls one per-frame moment on every behaviour of <paramref name="list"/> that was in it when the walk began,
    /// passing over the resting ones (read as the walk reaches each, so one woken earlier in the walk is called).
    /// </summary>
    private void RunMoment<TSlot, TMoment>(SlotList<Behaviour, TSlot> list)
        where TSlot : ISlotOf<Behaviour>
        where TMoment : IMoment
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            if (list.IsResting(i))
            {
                continue;
            }

            var b = list[i];
            if (b is null)
            {
                continue;
            }

            try
            {
                TMoment.Call(b);
            }
            catch (Exception e) when (ExceptionPolicy == ExceptionPolicy.LogAndContinue)
            {
                ReportException(e, b, TMoment.Name);
            }
        }
    }

    private interface IMoment
    {
        static abstract string Name { get; }

        static abstract void Call(Behaviour b);
    }

    private readonly struct FixedUpdateMoment : IMoment
    {
        public static string Name => "FixedUpdate";

        public static void Call(Behaviour b) => b.CallFixedUpdate();
    }

    private readonly struct UpdateMoment : IMoment
    {
        public static string Name => "Update";

        public static void Call(Behaviour b) => b.CallUpdate();
    }

    private readonly struct LateUpdateMoment : IMoment
    {
        public static string Name => "LateUpdate";

        public static void Call(Behaviour b) => b.CallLateUpdate();
    }

    private void RunStarts()
    {
        // Behaviours queued while this runs (objects created in a Start) start in this same stage.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.StartQueued = false;
            if (!b.EnabledCalled || b.Started)
            {
                continue;
            }

            b.Started = true;
            if (b.Hooks.Has(BehaviourHookKind.Start))
            {
                try
                {
                    b.CallStart();
                }
                catch (Exception e) when (ExceptionPolicy == ExceptionPolicy.LogAndContinue)
                {
                    ReportException(e, b, "Start");
                }
            }

            if (b.EnabledCalled)
            {
                AddToLists(b);
            }
        }

        _startQueue.Clear();
    }

    public readonly struct CurrentScope : IDisposable
    {
        private readonly Host? _previous;

        internal CurrentScope(Host host)
        {
            _previous = _current;
            _current = host;
        }

        public void Dispose() => _current = _previous;
    }
}

/// <summary>A behaviour's moment threw while the host ran with <see cref="ExceptionPolicy.Rethrow"/>.</summary>
public sealed class HostCallException(string message, Exception inner) : Exception(message, inner);
