/*
 * Runs the engine without a window for interface tests. Input helpers queue an event and then step
 * the runtime, so a press and its release fall in different frames. Callers own the world and must
 * dispose it.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

/// <summary>A runtime with an empty scene loaded, a canvas helper and pointer helpers.</summary>
public sealed class UiTestWorld : IDisposable
{
    public Runtime Runtime { get; }
    readonly string _dir;

    public UiTestWorld(int width = 540, int height = 960)
    {
        // A fresh folder for each world keeps tests from sharing data.
        _dir = Path.Combine(Path.GetTempPath(), "afterlife-ui-test-" + Guid.NewGuid().ToString("N")[..10]);
        Runtime = new Runtime(new RuntimeOptions { DataPath = _dir, WriteLogFile = false, EchoLogToConsole = false, ScreenWidth = width, ScreenHeight = height, RethrowExceptions = true });
        Runtime.Scenes.Register("UiTest", _ => { });
        Runtime.Scenes.LoadSceneNow("UiTest");
    }

    public Canvas Canvas(string name = "Canvas") => Ui.CreateCanvas(name);

    /// <summary>
    /// Takes effect on the layout only at the next Step() or Layout().
    /// </summary>
    public void Resize(int w, int h) { Runtime.Screen.width = w; Runtime.Screen.height = h; }

    public void Step(int n = 1) { for (int i = 0; i < n; i++) Runtime.Step(); }

    public void Down(Vector2 p) { Runtime.Input.QueuePointerDown(p); Step(); }
    public void Move(Vector2 p) { Runtime.Input.QueuePointerMove(p); Step(); }
    public void Up(Vector2 p) { Runtime.Input.QueuePointerUp(p); Step(); }
    public void Tap(Vector2 p) { Down(p); Up(p); }
    /// <summary>
    /// Lays out first, because worldCenter would otherwise be that of an earlier layout.
    /// </summary>
    public void Tap(RectTransform rt) { Runtime.Interface.Layout(); Tap(rt.worldCenter); }

    public void Type(string s)
    {
        // The whole string arrives within a single frame.
        foreach (var c in s) Runtime.Input.QueueChar(c);
        Step();
    }

    public void Key(KeyCode k) { Runtime.Input.QueueKeyDown(k); Step(); Runtime.Input.QueueKeyUp(k); Step(); }

    public bool OverUi(int pointer = -1) => EventSystem.current!.IsPointerOverGameObject(pointer);

    public void Dispose()
    {
        Runtime.Dispose();
        // Runs after the runtime is disposed; a folder that can't be deleted does not fail the
        // test.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
