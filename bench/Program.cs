using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    // dotnet run -c Release --project bench -- --filter '*'
    // dotnet run -c Release --project bench -- window "Runner Test Track" [frames] [WxH] [--no-sky] [--shot FILE]
    // dotnet bench/bin/Release/net10.0/Bench.dll goals [frames]   (the heaviest level at both sizes and thread counts)
    // dotnet bench/bin/Release/net10.0/Bench.dll scenes [levels...] [--all]   (the steps of a fresh process's scene changes)
    // dotnet bench/bin/Release/net10.0/Bench.dll fill "Scene Data Heaven2" [WxH] [steps] [every]   (fragments per material; FILL_SEQUENCE=step lists one frame's draws)
    // dotnet bench/bin/Release/net10.0/Bench.dll replay "Scene Data Heaven2" [WxH] [frames]   (the same frames every build: frame and processor times)
    // dotnet bench/bin/Release/net10.0/Bench.dll shots LEVEL WxH STEPS DIR, then shotdiff DIR_A DIR_B [DIFF_DIR]   (pictures of two builds compared)
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "window") return WindowRun.Measure(args[1..]);
        if (args.Length > 0 && args[0] == "levels") return LevelStepsRun.Measure(args[1..]);
        if (args.Length > 0 && args[0] == "frozen") return FrozenFrames.Measure(args[1..]);
        if (args.Length > 0 && args[0] == "goals") return WindowGoals.Measure(args[1..]);
        if (args.Length > 0 && args[0] == "steps") return StepAllocRun.Measure(args[1..]);
        if (args.Length > 0 && args[0] == "replay") return ReplayRun.Measure(args[1..]);
        if (args.Length > 0 && args[0] == "shots") return FrameShots.Take(args[1..]);
        if (args.Length > 0 && args[0] == "shotdiff") return FrameShots.Diff(args[1..]);
        if (args.Length > 0 && args[0] == "fill") return FillCount.Measure(args[1..]);
        if (args.Length > 0 && args[0] == "tris") return TriangleCount.Measure(args[1..]);
        if (args.Length > 0 && args[0] == "ahead") return AheadTurns.Measure(args[1..]);
        if (args.Length > 0 && args[0] == "scenes") return SceneChangeRun.Measure(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
