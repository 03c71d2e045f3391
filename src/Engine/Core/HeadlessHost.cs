namespace Engine;

/// <summary>Runs steps as fast as asked, with no window.</summary>
public static class HeadlessHost
{
    /// <summary>Steps until <paramref name="maxFrames"/> (if given) or until the game asks to quit.</summary>
    public static void Run(Runtime rt, long? maxFrames, FrameStats? stats = null)
    {
        for (long i = 0; maxFrames == null || i < maxFrames; i++)
        {
            stats?.Begin();
            rt.Step();
            stats?.EndSim(1);
            stats?.FrameDone();
            if (rt.QuitRequested) break;
        }
    }
}
