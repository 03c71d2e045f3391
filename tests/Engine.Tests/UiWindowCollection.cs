using Engine.RaylibBackend;

namespace Engine.Tests;

/// <summary>Raylib opens one window per process at a time: window tests run one by one.</summary>
[CollectionDefinition("UiWindow", DisableParallelization = true)]
public sealed class UiWindowCollection { }

/// <summary>A test that needs a display; skipped with the reason when there is none.</summary>
public sealed class UiWindowFactAttribute : FactAttribute
{
    public UiWindowFactAttribute()
    {
        if (!WindowHost.DisplayAvailable()) Skip = "No display (DISPLAY is not set): run the tests under xvfb-run to draw the window test.";
    }
}
