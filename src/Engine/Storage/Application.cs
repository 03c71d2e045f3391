namespace Engine;

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>Window size in pixels and the screen sleep setting.</summary>
public sealed class ScreenState
{
    public int width = 540;
    public int height = 960;
    public bool fullScreen;
    public int sleepTimeout = SleepTimeout.SystemSetting;
    public float dpi = 96f;
}

public static class Screen
{
    static ScreenState S => Runtime.Require().Screen;
    public static int width => S.width;
    public static int height => S.height;
    public static bool fullScreen => S.fullScreen;
    public static float dpi => S.dpi;
    public static int sleepTimeout { get => S.sleepTimeout; set => S.sleepTimeout = value; }
}

public static class Application
{
    /// <summary>The folder where the game keeps progress, settings, logs and analytics.</summary>
    public static string persistentDataPath => Runtime.Require().DataPath;
    /// <summary>The folder holding packaged text assets.</summary>
    public static string assetsPath => Runtime.Require().AssetsPath;
    public static bool isPlaying => Runtime.Current != null;
    public static int targetFrameRate { get; set; } = 60;
    public static void Quit() { var rt = Runtime.Current; if (rt != null) rt.QuitRequested = true; }
}
