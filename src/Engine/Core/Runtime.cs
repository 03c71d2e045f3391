using System.Collections.Concurrent;

namespace Engine;

public sealed class RuntimeOptions
{
    /// <summary>Folder for preferences, logs and other per-player files.</summary>
    public string DataPath { get; init; } = DefaultDataPath();
    /// <summary>Folder of packaged assets (text files under it are loadable by path).</summary>
    public string AssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "Assets");
    public int Seed { get; init; } = Environment.TickCount;
    public DateTime? ClockUtc { get; init; }
    /// <summary>When true, an exception thrown by game code stops the step (tests); otherwise it is logged.</summary>
    public bool RethrowExceptions { get; init; }
    public bool EchoLogToConsole { get; init; } = true;
    public bool WriteLogFile { get; init; } = true;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;

    public static string DefaultDataPath()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "afterlife-run");
    }
}

/// <summary>
/// One running game world: time, scenes, objects, input, storage and the systems stepped each
/// 1/60 s. The current runtime is per thread, so independent worlds can run side by side in tests.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    [ThreadStatic] static Runtime? _current;
    public static Runtime? Current => _current;
    public static Runtime Require() => _current ?? throw new InvalidOperationException("No engine runtime is running on this thread.");

    public RuntimeOptions Options { get; }
    public Logger Logger { get; } = new();
    public TimeState Time { get; } = new();
    public InputState Input { get; } = new();
    public ScreenState Screen { get; } = new();
    public RandomState Random { get; }
    public ClockState Clock { get; } = new();
    public SceneSystem Scenes { get; }
    public PreferenceStore Prefs { get; }
    public AssetRegistry Assets { get; }
    public string DataPath { get; }
    public string AssetsPath { get; }
    public bool QuitRequested { get; set; }
    /// <summary>
    /// While set, a step only reads input, routes the interface and raises <see cref="PausedStep"/>:
    /// time, behaviours, physics, coroutines, tweens, animators, posted work and sound all wait.
    /// </summary>
    public bool Paused { get; set; }
    /// <summary>Raised on each step taken while <see cref="Paused"/> (the pause card listens here).</summary>
    public event Action? PausedStep;
    public bool IsStepping { get; private set; }
    internal CoroutineRunner Coroutines { get; }

    readonly List<Behaviour> _updaters = new();
    readonly List<Behaviour> _lateUpdaters = new();
    readonly List<Behaviour> _fixedUpdaters = new();
    readonly List<Behaviour> _startQueue = new();
    readonly List<Behaviour> _startBatch = new();
    readonly List<EngineObject> _destroyQueue = new();
    readonly List<(EngineObject obj, double at)> _delayedDestroys = new();
    readonly ConcurrentQueue<Action> _mainThread = new();
    int _deadBehaviours;
    Exception? _pendingRethrow;

    /// <summary>Raised after a scene is built, before its first step.</summary>
    public event Action<Scene>? SceneActivated;

    /// <summary>When set, each step charges its time and bytes to behaviour types and systems.</summary>
    public StepProfile? Profile { get; set; }

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        DataPath = Path.GetFullPath(Options.DataPath);
        AssetsPath = Path.GetFullPath(Options.AssetsPath);
        Directory.CreateDirectory(DataPath);
        _current = this;
        Logger.EchoToConsole = Options.EchoLogToConsole;
        Logger.FrameSource = () => Time.frameCount;
        if (Options.WriteLogFile && !Logger.OpenFile(Path.Combine(DataPath, "game.log"), Logger.KeptSessions))
            Logger.Write(LogLevel.Warning, $"Logging to the console only: {Logger.FileProblem}.");
        Random = new RandomState(Options.Seed);
        if (Options.ClockUtc.HasValue) Clock.Set(Options.ClockUtc.Value);
        Screen.width = Options.ScreenWidth;
        Screen.height = Options.ScreenHeight;
        Scenes = new SceneSystem(this);
        Coroutines = new CoroutineRunner(this);
        Assets = new AssetRegistry(AssetsPath);
        Prefs = new PreferenceStore(Path.Combine(DataPath, "prefs.json"));
    }

    partial void StepPhysics();
    partial void StepInterface();
    partial void StepTweens();
    partial void StepAnimation();
    partial void StepCameras();
    partial void StepAudio();

    /// <summary>Makes this runtime the current one on the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Runs work on the main thread at the start of the next step. Safe from any thread.</summary>
    public void Post(Action action) => _mainThread.Enqueue(action);

    /// <summary>One fixed step of 1/60 s.</summary>
    public void Step()
    {
        _current = this;
        if (Paused) { StepPaused(); return; }
        IsStepping = true;
        try
        {
            var p = Profile;
            p?.Begin();
            Time.Advance();
            Input.Snapshot();
            while (_mainThread.TryDequeue(out var work)) Run(work, "main-thread work");
            p?.Mark("input and posted work");
            Scenes.ProcessPending();
            RunStarts();
            p?.Mark("scene loads and starts");
            Each(_fixedUpdaters, static b => b.CallFixedUpdate(), p);
            StepPhysics();
            p?.Mark("physics");
            StepInterface();
            p?.Mark("interface");
            Each(_updaters, static b => b.CallUpdate(), p);
            Coroutines.Step();
            p?.Mark("coroutines");
            StepTweens();
            p?.Mark("tweens");
            StepAnimation();
            p?.Mark("animation");
            Each(_lateUpdaters, static b => b.CallLateUpdate(), p);
            StepCameras();
            p?.Mark("cameras");
            StepAudio();
            p?.Mark("audio");
            ProcessDestroys();
            p?.Mark("destroys");
            Prefs.Flush();
            p?.Mark("saves");
        }
        finally { IsStepping = false; }
        if (_pendingRethrow != null)
        {
            var e = _pendingRethrow;
            _pendingRethrow = null;
            throw new GameCodeException(e);
        }
    }

    void StepPaused()
    {
        IsStepping = true;
        try
        {
            Audio.paused = true;
            Input.Snapshot();
            StepInterface();
            try { PausedStep?.Invoke(); }
            catch (Exception e) { Report(e, "a paused step"); }
            ProcessDestroys();
            Prefs.Flush();
        }
        finally { IsStepping = false; }
        if (_pendingRethrow != null)
        {
            var e = _pendingRethrow;
            _pendingRethrow = null;
            throw new GameCodeException(e);
        }
    }

    void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        _startBatch.Clear();
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            if (b._destroyed) { _startQueue.RemoveAt(i--); continue; }
            if (!b.isActiveAndEnabled) continue;
            _startBatch.Add(b);
            _startQueue.RemoveAt(i--);
        }
        foreach (var b in _startBatch)
        {
            if (b._destroyed || b._started) continue;
            b._started = true;
            if ((b._hooks & HookFlags.Start) != 0) b.CallStart();
        }
        _startBatch.Clear();
    }

    static void Each(List<Behaviour> list, Action<Behaviour> call, StepProfile? p)
    {
        int n = list.Count;
        if (p != null)
        {
            p.Mark("behaviour lists");
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                if (!b._started || b._destroyed || !b.isActiveAndEnabled) continue;
                call(b);
                p.Mark(p.KeyOf(b));
            }
            return;
        }
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b._started || b._destroyed || !b.isActiveAndEnabled) continue;
            call(b);
        }
    }

    internal void RegisterBehaviour(Behaviour b)
    {
        _startQueue.Add(b);
        if ((b._hooks & HookFlags.Update) != 0) _updaters.Add(b);
        if ((b._hooks & HookFlags.LateUpdate) != 0) _lateUpdaters.Add(b);
        if ((b._hooks & HookFlags.FixedUpdate) != 0) _fixedUpdaters.Add(b);
    }

    internal void QueueDestroy(EngineObject o, float delay)
    {
        if (delay > 0f) { _delayedDestroys.Add((o, Time.timeAsDouble + delay)); return; }
        if (o._destroyQueued) return;
        o._destroyQueued = true;
        _destroyQueue.Add(o);
    }

    void ProcessDestroys()
    {
        for (int i = 0; i < _delayedDestroys.Count; i++)
        {
            var (o, at) = _delayedDestroys[i];
            if (Time.timeAsDouble + 1e-5 >= at)
            {
                _delayedDestroys.RemoveAt(i--);
                if (!o._destroyed && !o._destroyQueued) { o._destroyQueued = true; _destroyQueue.Add(o); }
            }
        }
        // Destroying can queue more (OnDestroy handlers); drain until quiet.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (o._destroyed) continue;
            try { o.DestroyNow(); }
            catch (Exception e) { Report(e, $"destroying '{o.name}'"); }
            _deadBehaviours++;
        }
        _destroyQueue.Clear();
        if (_deadBehaviours > 64) Compact();
    }

    void Compact()
    {
        _deadBehaviours = 0;
        _updaters.RemoveAll(static b => b._destroyed);
        _lateUpdaters.RemoveAll(static b => b._destroyed);
        _fixedUpdaters.RemoveAll(static b => b._destroyed);
    }

    partial void PrepareScene(Scene scene);

    internal void OnSceneActivated(Scene s)
    {
        Compact();
        PrepareScene(s);
        SceneActivated?.Invoke(s);
    }

    public int BehaviourCount => _updaters.Count;

    void Run(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Report(e, what); }
    }

    /// <summary>Calls a hook, logging (or, in tests, remembering) what it throws.</summary>
    internal static void Guard(Behaviour b, string hook, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Report(e, $"{hook} of '{b.name}' ({b.GetType().Name})"); }
    }

    public static void Report(Exception e, string where)
    {
        var rt = _current;
        Log.Error($"Exception in {where}: {e}");
        if (rt != null && rt.Options.RethrowExceptions && rt._pendingRethrow == null) rt._pendingRethrow = e;
    }

    /// <summary>Flushes preferences and releases files. Called at exit.</summary>
    public void Dispose()
    {
        _current = this;
        // A failing last save is logged by the store; closing must never turn a clean stop into a crash.
        try { Prefs.Save(); } catch (Exception e) { Log.Error($"Preferences could not be saved at exit: {e.Message}"); }
        Logger.Dispose();
        if (_current == this) _current = null;
    }
}

/// <summary>Wraps an exception thrown by game code during a step (tests run with rethrow on).</summary>
public sealed class GameCodeException : Exception
{
    public GameCodeException(Exception inner) : base("Game code threw during a step: " + inner.Message, inner) { }
}
