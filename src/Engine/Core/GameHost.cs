using System.Diagnostics;

namespace Brawlfield.Engine;

public sealed class HostOptions
{
    /// <summary>Folder for settings and logs; null means the user's data folder.</summary>
    public string DataDir;
    public int? Seed;
    public string Title = "Brawlfield";
    /// <summary>Physics worker threads; off makes parallel test worlds safe.</summary>
    public bool MultithreadedPhysics = true;

    /// <summary>$XDG_DATA_HOME/brawlfield, or ~/.local/share/brawlfield.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "brawlfield");
    }
}

/// <summary>Runs the engine: one loop drives objects, physics, routines, tweens, interface and drawing, headless or windowed.
/// A host owns its state (<see cref="State"/>); several can live in one process, and the engine's statics reach the one
/// current on the calling thread: the host makes itself current when it is made, and around each frame it runs.</summary>
public sealed class GameHost : IDisposable
{
    /// <summary>The host current on this thread (the last made here, or the one running a frame); null when none.</summary>
    public static GameHost Current => HostState.Active?.Host;

    /// <summary>What this host owns behind the engine's statics, and the game's per-host objects.</summary>
    public HostState State { get; }

    /// <summary>This host's one <typeparamref name="T"/> (the game's state lives here), made on first use.</summary>
    public T Get<T>() where T : class, new() => State.Get<T>();

    public IPlatform Platform { get; }
    public HostOptions Options { get; }
    public string DataDir { get; }
    internal readonly World World;
    readonly List<EngineSystem> _systems = new();
    readonly RenderFrame _frame = new();
    double _accumulator;
    double _slowTime; // slow motion's game time not yet handed on
    bool _quit;
    readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame (safe from any thread).</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>The game clock, frame time and physics time. Set back to where it stood when a battle began, the battle
    /// fought again sees the very same times, rounding and all (a corpse's three seconds can end on a frame exactly, and
    /// which side of it rounding puts them depends on how long the game has run); what waits on game time keeps the
    /// time it has left.</summary>
    public (double Time, double FixedTime) GameClock
    {
        get => (State.Clock._time, State.Clock._fixedTime);
        set
        {
            if (!double.IsFinite(value.Time) || !double.IsFinite(value.FixedTime) || value.Time < 0 || value.FixedTime < 0) return;
            var clock = State.Clock;
            double by = value.Time - clock._time;
            clock._time = value.Time;
            clock._fixedTime = value.FixedTime;
            World.ShiftDelayed(by);
        }
    }

    /// <summary>The game time not yet stepped: set back to what it was, the frames and physics steps from here
    /// interleave as they did then (a battle fought again steps as it did the first time).</summary>
    public double StepPhase
    {
        get => _accumulator;
        set
        {
            _accumulator = double.IsFinite(value) ? Math.Clamp(value, 0, Time.FixedStep) : 0;
            _slowTime = 0;
        }
    }

    /// <summary>How many physics steps one slow frame may run to catch up.</summary>
    public int MaxCatchUpSteps = 5;
    public int PhysicsStepsTotal { get; private set; }

    /// <summary>How far game time is between the last two physics steps, for drawing interpolated bodies.</summary>
    public float InterpolationAlpha => (float)Math.Clamp((_accumulator + _slowTime) / Time.FixedStep, 0, 1);

    /// <summary>When set, the next rendered frame is written to this PNG path.</summary>
    public string PendingScreenshot;

    public GameHost(IPlatform platform = null, HostOptions options = null)
    {
        Platform = platform ?? new HeadlessPlatform();
        Options = options ?? new HostOptions();
        DataDir = Path.GetFullPath(Options.DataDir ?? HostOptions.DefaultDataDir());
        var loose = HostState.Current;
        _outer = HostState.Active;
        State = new HostState(this);
        // A host stays current on the thread that made it, until another is made there or it is disposed.
        HostState.Enter(State);
        Resources.InheritContentRoot(loose);
        if (Options.Seed.HasValue) Rand.Seed(Options.Seed.Value);
        World = new World();
        State.World = World;
        Settings.Open(DataDir);
        CreateSystems();
    }

    /// <summary>Makes this host current on the calling thread until the returned scope ends (a thread that alternates
    /// hosts, or a worker that runs one).</summary>
    public Scope Enter() => new(HostState.Enter(State));

    public readonly struct Scope : IDisposable
    {
        readonly HostState _previous;
        internal Scope(HostState previous) => _previous = previous;
        public void Dispose() => HostState.Leave(_previous);
    }

    void CreateSystems()
    {
        // Order matters: input is read first, drawing happens last.
        AddSystem(new InputSystem());
        AddSystem(new UISystem());
        AddSystem(new PhysicsSystem());
        AddSystem(new TweenSystem());
        AddSystem(new AudioSystem(Platform.Audio));
        AddSystem(new RenderSystem());
        InterpolatedPoses.Install();
    }

    public void AddSystem(EngineSystem system)
    {
        system.Host = this;
        _systems.Add(system);
    }

    public T GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public bool IsHeadless => Platform.IsHeadless;

    /// <summary>Let exceptions from component hooks escape instead of being logged (tests want the stack).</summary>
    public static bool RethrowExceptions
    {
        get => World.RethrowExceptions;
        set => World.RethrowExceptions = value;
    }

    /// <summary>Ends <see cref="Run"/> after the current frame.</summary>
    public static void Quit() { if (Current != null) Current._quit = true; }

    /// <summary>One frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public void Frame(float realDelta)
    {
        var previous = HostState.Enter(State);
        try { RunFrame(realDelta); }
        finally { HostState.Leave(previous); }
    }

    void RunFrame(float realDelta)
    {
        var clock = State.Clock;
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        clock._unscaledDeltaTime = realDelta;
        clock._unscaledTime += realDelta;
        clock._frameCount++;
        float full = MathF.Min(realDelta, clock._maximumDeltaTime);
        float dt = full * clock._timeScale;
        if (clock._timeScale > 0f && clock._timeScale < 1f)
        {
            // Slow motion hands game time on a whole frame at a time, so the game's frames and steps interleave exactly as
            // at full speed and a seeded fight ends the same; the frames between see no time pass and draw in between.
            _slowTime += dt;
            if (_slowTime + 1e-7 >= full) { _slowTime -= full; dt = full; }
            else dt = 0f;
        }
        else _slowTime = 0;

        while (_posted.TryDequeue(out var posted)) World.Call(posted, "Posted work");
        foreach (var s in _systems) CallSystem(s, Hook.BeginFrame);

        _accumulator += dt;
        int steps = 0;
        const double eps = 1e-7;
        while (_accumulator + eps >= Time.FixedStep && steps < MaxCatchUpSteps)
        {
            clock._inFixedStep = true;
            clock._fixedTime += Time.FixedStep;
            World.RunPendingStarts();
            World.RunFixedUpdate();
            foreach (var s in _systems) s.FixedStep(Time.FixedStep);
            World.Routines.Run(Coroutine.Wait.Fixed);
            clock._inFixedStep = false;
            _accumulator -= Time.FixedStep;
            steps++;
            PhysicsStepsTotal++;
        }
        if (_accumulator < 0) _accumulator = 0;
        // Past the catch-up bound the backlog is dropped: the game slows down rather than spiralling.
        if (steps == MaxCatchUpSteps && _accumulator >= Time.FixedStep) _accumulator = 0;

        clock._frameDelta = dt;
        clock._time += dt;
        World.RunPendingStarts();
        World.RunUpdate();
        World.Routines.Run(Coroutine.Wait.Frame);
        foreach (var s in _systems) CallSystem(s, Hook.AfterUpdate);
        World.RunLateUpdate();
        foreach (var s in _systems) CallSystem(s, Hook.AfterLateUpdate);
        World.Routines.Run(Coroutine.Wait.EndOfFrame);
        World.FlushDestroyed();
        World.ProcessSceneLoads();

        _frame.Reset();
        _frame.ScreenshotPath = PendingScreenshot;
        PendingScreenshot = null;
        float alpha = InterpolationAlpha;
        foreach (var s in _systems) s.Render(_frame, alpha);
        Platform.Renderer.Render(_frame);
    }

    enum Hook { BeginFrame, AfterUpdate, AfterLateUpdate }

    static void CallSystem(EngineSystem s, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.BeginFrame: s.BeginFrame(); break;
                case Hook.AfterUpdate: s.AfterUpdate(); break;
                case Hook.AfterLateUpdate: s.AfterLateUpdate(); break;
            }
        }
        catch (Exception e) when (!World.RethrowExceptions) { Log.Error($"{s.GetType().Name}.{hook}: {e}"); }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each, as fast as possible.</summary>
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames && !_quit; i++) Frame(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have been simulated.</summary>
    public void RunFor(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Step(frames, dt);
    }

    /// <summary>The main loop: until the window closes, <see cref="Quit"/> is called, or <paramref name="maxFrames"/> frames ran (0 = no limit).
    /// Headless, frames advance by 1/60 s without waiting. <paramref name="screenshot"/> captures the last frame.</summary>
    public void Run(int maxFrames = 0, string screenshot = null)
    {
        Platform.Window.SetTargetFrameRate(State.Clock._targetFrameRate);
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frame = 0;
        while (!_quit && !Platform.Window.ShouldClose && (maxFrames <= 0 || frame < maxFrames))
        {
            float dt;
            if (Platform.IsHeadless) dt = 1f / 60f;
            else
            {
                double now = clock.Elapsed.TotalSeconds;
                dt = frame == 0 ? 1f / 60f : (float)(now - last);
                last = now;
            }
            frame++;
            if (screenshot != null && maxFrames > 0 && frame == maxFrames) PendingScreenshot = screenshot;
            Frame(dt);
        }
        if (screenshot != null && (maxFrames <= 0 || frame < maxFrames))
        {
            // Closed early: still capture what is on screen.
            PendingScreenshot = screenshot;
            Frame(0f);
        }
    }

    bool _disposed;
    // The host that was current where this one was made: current again once this one is gone.
    readonly HostState _outer;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var previous = HostState.Enter(State);
        try
        {
            World.Call(World.DestroyAll, "Shutting down");
            for (int i = _systems.Count - 1; i >= 0; i--) World.Call(_systems[i].Dispose, _systems[i].GetType().Name);
            _systems.Clear();
            World.Call(Settings.Close, "Saving settings");
            Platform.Dispose();
            State.DisposeSlots();
            State.World = null;
        }
        finally
        {
            // Whoever was current before goes on being current; if that was this host, the one it was made under.
            if (previous != State) HostState.Leave(previous);
            else HostState.Leave(_outer is { Host._disposed: false } ? _outer : null);
        }
    }
}
