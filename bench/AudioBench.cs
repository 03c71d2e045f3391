using AfterlifeRun;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine.Audio;

namespace Bench;

/// <summary>
/// The mixer filling one device buffer (2048 samples, about 46 ms) with the two sky loops
/// crossfading and a handful of effects over them: the sound's whole cost per buffer.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class AudioBench
{
    readonly AudioMixer _mixer = new();
    readonly float[] _buffer = new float[2048];
    IReadOnlyDictionary<GameSound, AudioClip> _clips = null!;

    [Params(0, 8)]
    public int Effects;

    [GlobalSetup]
    public void Setup()
    {
        _clips = SoundBank.All();
        int heaven = _mixer.Play(_clips[GameSound.MusicHeaven], 0.55f, loop: true, AudioGroup.Music);
        int hell = _mixer.Play(_clips[GameSound.MusicHell], 0f, loop: true, AudioGroup.Music);
        _mixer.SetVolume(heaven, 0f, 1000f);
        _mixer.SetVolume(hell, 0.5f, 1000f);
    }

    [Benchmark]
    public void MixOneBuffer()
    {
        if (_mixer.activeVoices < 2 + Effects)
            for (int i = _mixer.activeVoices; i < 2 + Effects; i++) _mixer.Play(_clips[GameSound.Win], 0.5f);
        _mixer.Mix(_buffer);
    }

    [Benchmark]
    public IReadOnlyDictionary<GameSound, AudioClip> SynthesiseEverySound() => typeof(SoundBank)
        .GetMethod("Build", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
        .Invoke(null, null) as IReadOnlyDictionary<GameSound, AudioClip> ?? throw new InvalidOperationException();
}
