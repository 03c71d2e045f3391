using Engine.Audio;

namespace Engine;

// Sound plugs into the step here. Without a device nothing pulls samples, so the step moves the
// voices on itself: a sound ends at the same step with or without speakers.
public sealed partial class Runtime
{
    public AudioMixer Audio { get; } = new();

    partial void StepAudio()
    {
        Audio.paused = false;
        if (!Audio.hasOutput) Audio.Advance(1.0 / 60.0);
    }
}
