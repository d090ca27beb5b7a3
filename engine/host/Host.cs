using Skyrail.Engine.Core;
using Skyrail.Engine.Routines;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;

namespace Skyrail.Engine.Host;

/// <summary>Settings of a host.</summary>
public sealed class HostOptions
{
    /// <summary>Seed of the shared random source; a seeded run repeats exactly.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Rethrow exceptions from component steps after logging them (tests want failures loud).</summary>
    public bool RethrowCallbackExceptions { get; init; }

    /// <summary>Write log lines to the console.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>The most fixed steps one frame may run; the rest of the accumulated time is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 16;
}

/// <summary>
/// The frame loop, shared by the headless runs and the window. The caller fixes the real duration of
/// every frame, so headless runs are deterministic. One frame, in order:
/// input; fixed steps (fixed updates, then the physics step and its callbacks); scene-start steps;
/// per-frame updates; the tween scheduler, then routines; animators, then rig constraints;
/// late updates, then the camera brain; destroys queued this frame (and a scene load asked for);
/// draw. A paused frame (see <see cref="Time.Paused"/>) runs only the input, scene-start steps, destroys,
/// loads and draw. Within a phase, systems run by their declared <see cref="FramePlace"/> (see <see cref="FrameOrder"/>),
/// whatever the order in which they were added.
/// </summary>
public sealed class Host
{
    private static readonly List<Action> _resetHooks = new();
    private readonly Entry[][] _systems;
    private readonly int _maxFixedSteps;
    private bool _quit;

    private Host(HostOptions options)
    {
        Options = options;
        _maxFixedSteps = Math.Max(1, options.MaxFixedStepsPerFrame);
        var phases = Enum.GetValues<FramePhase>().Length;
        _systems = new Entry[phases][];
        for (var i = 0; i < phases; i++)
        {
            _systems[i] = [];
        }
    }

    /// <summary>The host that runs now; engine systems attach to it.</summary>
    public static Host? Current { get; private set; }

    public HostOptions Options { get; }

    /// <summary>True while a frame is being stepped.</summary>
    public bool InFrame { get; private set; }

    public bool IsQuitting => _quit;

    /// <summary>Sees (and may replace) each frame's real duration before the frame begins; none by default.</summary>
    public IFrameFeed? FrameFeed { get; set; }

    /// <summary>
    /// Registers a reset that runs whenever a new host starts (once per process per hook): systems that
    /// keep static state hook in here so every run starts clean.
    /// </summary>
    public static void AddResetHook(Action reset)
    {
        lock (_resetHooks)
        {
            if (!_resetHooks.Contains(reset))
            {
                _resetHooks.Add(reset);
            }
        }
    }

    /// <summary>
    /// Starts a fresh host, the one frame loop for headless runs and the window alike: every static engine
    /// subsystem is reset and the old objects are forgotten.
    /// </summary>
    public static Host Create(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Log.WriteToConsole = options.LogToConsole;
        SceneRuntime.Reset();
        SceneManager.Reset();
        RoutineScheduler.Reset();
        Tweens.Reset();
        Time.Reset();
        Screen.Reset();
        SharedRandom.Seed(options.Seed);
        Action[] hooks;
        lock (_resetHooks)
        {
            hooks = [.. _resetHooks];
        }

        foreach (var hook in hooks)
        {
            hook();
        }

        SceneRuntime.RethrowCallbackExceptions = options.RethrowCallbackExceptions;
        var host = new Host(options);
        Current = host;
        return host;
    }

    /// <summary>Adds a system after the engine's own systems of <paramref name="phase"/> (once per phase).</summary>
    public void AddSystem(FramePhase phase, IFrameSystem system) => AddSystem(FramePlace.After(phase), system);

    /// <summary>
    /// Adds a system at its place in the frame (once per phase). A system added while its phase runs first runs
    /// the next time that phase comes.
    /// </summary>
    public void AddSystem(FramePlace place, IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var phase = (int)place.Phase;
        var list = _systems[phase];
        if (IndexOf(list, system) >= 0)
        {
            return;
        }

        // Copied on change, so a phase that runs goes on over the systems it had when it began.
        var at = list.Length;
        while (at > 0 && list[at - 1].Place.Order > place.Order)
        {
            at--;
        }

        var grown = new Entry[list.Length + 1];
        Array.Copy(list, grown, at);
        grown[at] = new Entry(place, system);
        Array.Copy(list, at, grown, at + 1, list.Length - at);
        _systems[phase] = grown;
    }

    /// <summary>Removes a system from a phase; a phase that runs now passes over it.</summary>
    public void RemoveSystem(FramePhase phase, IFrameSystem system)
    {
        var list = _systems[(int)phase];
        var at = IndexOf(list, system);
        if (at < 0)
        {
            return;
        }

        list[at].Removed = true;
        var shrunk = new Entry[list.Length - 1];
        Array.Copy(list, shrunk, at);
        Array.Copy(list, at + 1, shrunk, at, list.Length - at - 1);
        _systems[(int)phase] = shrunk;
    }

    /// <summary>The systems of <paramref name="phase"/> in the order they run, with their places.</summary>
    public void GetSystems(FramePhase phase, List<(FramePlace Place, IFrameSystem System)> results)
    {
        results.Clear();
        foreach (var entry in _systems[(int)phase])
        {
            results.Add((entry.Place, entry.System));
        }
    }

    /// <summary>Loads a scene by build index (at once outside a frame, at the end of the frame inside one).</summary>
    public void LoadScene(int buildIndex) => SceneManager.LoadScene(buildIndex);

    /// <summary>Runs one frame that took <paramref name="realSeconds"/> of real time.</summary>
    public void Step(float realSeconds = 1f / 60f)
    {
        if (InFrame)
        {
            throw new InvalidOperationException("A frame cannot be stepped from inside a frame.");
        }

        InFrame = true;
        SceneManager.DeferLoads = true;
        try
        {
            if (FrameFeed is { } feed)
            {
                realSeconds = feed.BeginFrame(realSeconds);
            }

            Time.BeginFrame(realSeconds);
            RunSystems(FramePhase.Input);
            if (Time.FramePaused)
            {
                // A paused frame: the world stands still, but touches reach the UI, new objects start,
                // destroys and loads happen and the frame is drawn.
                SceneRuntime.RunStarts();
                FinishFrame();
                return;
            }

            var steps = 0;
            var fixedStep = Time.FixedDeltaTime;
            while (Time.FixedAccumulator + 1e-6f >= fixedStep)
            {
                Time.FixedAccumulator -= fixedStep;
                if (steps++ >= _maxFixedSteps)
                {
                    Time.FixedAccumulator = 0f;
                    break;
                }

                Time.FixedTime += fixedStep;
                Time.InFixedStep = true;
                try
                {
                    SceneRuntime.RunFixedUpdates();
                    RunSystems(FramePhase.FixedStep);
                }
                finally
                {
                    Time.InFixedStep = false;
                }
            }

            SceneRuntime.RunStarts();
            SceneRuntime.RunUpdates();
            Tweens.Update(Time.FrameDeltaTime, Time.UnscaledDeltaTime);
            RoutineScheduler.Step();
            RunSystems(FramePhase.Animation);
            RunSystems(FramePhase.Rigging);
            SceneRuntime.RunLateUpdates();
            RunSystems(FramePhase.Camera);
            FinishFrame();
        }
        finally
        {
            SceneManager.DeferLoads = false;
            InFrame = false;
        }
    }

    private void FinishFrame()
    {
        SceneRuntime.FlushDestroys();
        SceneManager.DeferLoads = false;
        SceneManager.RunPendingLoad();
        RunSystems(FramePhase.Draw);
    }

    public void StepFrames(int frames, float realSeconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(realSeconds);
        }
    }

    /// <summary>Steps 60 Hz frames until <paramref name="seconds"/> of real time have passed (rounded to whole frames).</summary>
    public void StepSeconds(float seconds, float frameSeconds = 1f / 60f)
    {
        var frames = (int)MathF.Ceiling(seconds / frameSeconds - 1e-4f);
        StepFrames(frames, frameSeconds);
    }

    /// <summary>Tells every component the application quits. Idempotent.</summary>
    public void Quit()
    {
        if (_quit)
        {
            return;
        }

        _quit = true;
        SceneRuntime.Quit();
    }

    private void RunSystems(FramePhase phase)
    {
        var list = _systems[(int)phase];
        var call = new SystemCall(phase);
        for (var i = 0; i < list.Length; i++)
        {
            var entry = list[i];
            if (!entry.Removed)
            {
                Dispatcher.Call(entry.System, null, ref call);
            }
        }
    }

    private readonly struct SystemCall(FramePhase phase) : IHandlerCall<IFrameSystem>
    {
        public void Call(IFrameSystem system) => system.Run(phase);

        public string Describe(IFrameSystem system) => $"The {phase} step of {system.GetType().Name}";
    }

    private static int IndexOf(Entry[] list, IFrameSystem system)
    {
        for (var i = 0; i < list.Length; i++)
        {
            if (ReferenceEquals(list[i].System, system))
            {
                return i;
            }
        }

        return -1;
    }

    private sealed class Entry(FramePlace place, IFrameSystem system)
    {
        public FramePlace Place { get; } = place;

        public IFrameSystem System { get; } = system;

        public bool Removed { get; set; }
    }
}
