using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>
/// Esc, or the window losing the focus, pauses the game: the runtime stops time, behaviours,
/// physics, tweens, timers and sound, and this card offers Resume, Restart level, Sound on/off
/// and Quit. Esc again resumes. The card lives for the whole process on a canvas of its own.
/// </summary>
public sealed class PauseCard : Behaviour
{
    public GameObject view = null!;
    public Button resumeButton = null!, restartButton = null!, soundButton = null!, quitButton = null!;
    public Text soundLabel = null!;

    static PauseCard? _instance;
    public static PauseCard? instance => EngineObject.IsAlive(_instance) ? _instance : null;

    Runtime _rt = null!;
    public bool isPaused => _rt.Paused;

    [ContentRegistrar(Order = 100)]
    static void Register(Runtime rt)
    {
        rt.SceneActivated += _ =>
        {
            if (instance == null) Content.PauseCardPanel.Build();
        };
    }

    [ResetOnBoot] static void ResetForBoot() => _instance = null;

    protected override void Awake()
    {
        _instance = this;
        _rt = Runtime.Require();
        _rt.PausedStep += WhilePaused;
    }

    protected override void Start()
    {
        resumeButton.onClick.AddListener(Resume);
        restartButton.onClick.AddListener(RestartLevel);
        soundButton.onClick.AddListener(ToggleSound);
        quitButton.onClick.AddListener(() => _rt.QuitRequested = true);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        _rt.PausedStep -= WhilePaused;
        _rt.Paused = false;
    }

    /// <summary>The splash and the loading hop have nothing to pause.</summary>
    bool CanPause
    {
        get
        {
            var scene = _rt.Scenes.ActiveSceneName;
            return scene != GameApp.DefaultStartScene && scene != SceneLevelManager.LoadingSceneName;
        }
    }

    protected override void Update()
    {
        // Esc in a text field being edited cancels the edit instead (the field has already
        // taken it this step, so what counts is whether it was being edited the step before).
        bool wasEditing = _editing;
        _editing = Editing();
        if (Input.focusLost && CanPause) { Pause(); return; }
        if (Input.GetKeyDown(KeyCode.Escape) && CanPause && !wasEditing && !_editing) Pause();
    }

    bool _editing;

    static bool Editing() => EventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };

    void WhilePaused()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Resume();
    }

    public void Pause()
    {
        if (_rt.Paused) return;
        _rt.Paused = true;
        _rt.Audio.paused = true;
        // Only a level has something to restart; the build scenes and menus do not.
        restartButton.gameObject.SetActive(GameObject.FindObjectOfType<PlayerController>() != null);
        ShowSound();
        view.SetActive(true);
        Log.Info("Paused.");
    }

    public void Resume()
    {
        if (!_rt.Paused) return;
        view.SetActive(false);
        _rt.Paused = false;
        _rt.Audio.paused = false;
        Log.Info("Resumed.");
    }

    void RestartLevel()
    {
        Resume();
        _rt.Scenes.LoadScene(_rt.Scenes.ActiveSceneName);
    }

    void ToggleSound()
    {
        bool on = _rt.Prefs.GetInt(GameAudio.AudioKey, 1) != 0;
        _rt.Prefs.SetInt(GameAudio.AudioKey, on ? 0 : 1);
        _rt.Audio.muted = on;
        ShowSound();
        // The settings' own switch shows the same choice.
        GameObject.FindObjectOfType<MainPanel>(true)?.SetupAllImage();
    }

    void ShowSound() => soundLabel.text = _rt.Prefs.GetInt(GameAudio.AudioKey, 1) != 0 ? "SOUND: ON" : "SOUND: OFF";
}
