/*
 * Exports the sound bank into a temporary folder, then reads each WAV back by its SoundBank file
 * name and checks its length, rate, loudness and peak. IsMusic then picks the last check: a loop
 * is judged at its seam, an effect at its two ends. The finally block removes the folder whether
 * or not an assertion failed.
 */
using AfterlifeRun;
using Engine.Audio;

namespace Game.Tests;

public class SoundTests
{
    [Fact]
    public void Every_sound_exports_as_a_wav_that_is_audible_unclipped_and_as_long_as_meant()
    {
        // Part of a fresh GUID gives each run its own folder, so files left by another run are not
        // read in place of a missing export.
        var dir = Path.Combine(Path.GetTempPath(), "afterlife-sounds-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            int written = SoundBank.ExportSounds(dir);
            var all = Enum.GetValues<GameSound>();
            Assert.Equal(all.Length, written);
            foreach (var s in all)
            {
                var clip = WavFile.Read(Path.Combine(dir, SoundBank.FileName(s)));
                // Seconds times samples per second, rounded to a whole sample; the comparison is
                // exact, so one sample too many or too few fails.
                int expected = (int)MathF.Round(SoundBank.LengthOf(s) * AudioMixer.SampleRate);
                Assert.True(clip.samples.Length == expected, $"{s}: {clip.samples.Length} samples, meant {expected}");
                Assert.Equal(AudioMixer.SampleRate, clip.sampleRate);
                float peak = clip.Peak(), rms = clip.Rms();
                Assert.True(rms > 0.01f, $"{s} is nearly silent (rms {rms:0.0000})");
                // Well below full scale, so a few sounds together stay clean through the mixer.
                Assert.True(peak < 0.6f, $"{s} peaks at {peak:0.000}");
                int pinned = clip.samples.Count(x => MathF.Abs(x) >= 0.999f);
                Assert.Equal(0, pinned);
                if (SoundBank.IsMusic(s))
                {
                    // A loop joins its end to its start no more sharply than its samples follow each other.
                    double mean = 0;
                    for (int i = 1; i < clip.samples.Length; i++) mean += MathF.Abs(clip.samples[i] - clip.samples[i - 1]);
                    // N samples have N - 1 steps between them. With a mean step of 0.01, the seam
                    // must stay under 0.04.
                    mean /= clip.samples.Length - 1;
                    float seam = MathF.Abs(clip.samples[0] - clip.samples[^1]);
                    Assert.True(seam < 4 * mean, $"{s} jumps by {seam:0.000} at the loop point (samples step {mean:0.0000} on average)");
                }
                else
                {
                    // Effects start and end at rest: no click.
                    Assert.True(MathF.Abs(clip.samples[0]) < 1e-3f && MathF.Abs(clip.samples[^1]) < 1e-3f, $"{s} clicks at an edge");
                }
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
