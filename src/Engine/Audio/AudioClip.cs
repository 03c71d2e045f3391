/*
 * Holds a sound as an array of mono samples with its rate, and carries it to and from 16-bit WAV
 * data. AudioClip measures loudness and length directly from its array on each call, caching
 * nothing. WavFile writes a fixed header followed by converted samples, while its reader walks the
 * chunks in order until it reaches the sample data and builds a clip from that.
 */
namespace Engine.Audio;

/// <summary>A sound held as mono float samples in [-1, 1] at <see cref="sampleRate"/>.</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly float[] samples;
    public readonly int sampleRate;
    /// <summary>Meant to be played round and round (music); the mixer still loops only when asked.</summary>
    public readonly bool loopable;

    public AudioClip(string name, float[] samples, int sampleRate = AudioMixer.SampleRate, bool loopable = false)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.name = name;
        // The array is kept by reference, not copied, so later changes by the caller alter the
        // clip.
        this.samples = samples ?? throw new ArgumentNullException(nameof(samples));
        this.sampleRate = sampleRate;
        this.loopable = loopable;
    }

    /// <summary>Length in seconds.</summary>
    public float length => samples.Length / (float)sampleRate;

    public float Peak()
    {
        float p = 0;
        foreach (var s in samples) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    public float Rms()
    {
        // An empty clip would otherwise divide zero by zero and return NaN.
        if (samples.Length == 0) return 0;
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        return (float)Math.Sqrt(sum / samples.Length);
    }
}

/// <summary>Writes clips as 16-bit PCM WAV files.</summary>
public static class WavFile
{
    public static void Write(string path, AudioClip clip)
    {
        using var fs = File.Create(path);
        Write(fs, clip);
    }

    public static void Write(Stream stream, AudioClip clip)
    {
        // The caller keeps ownership of the stream: disposing the writer flushes it but leaves the
        // stream open.
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        int n = clip.samples.Length;
        int dataBytes = n * 2;
        w.Write("RIFF"u8.ToArray());
        // Counts the bytes after this field: 4 for WAVE, 24 for the format chunk, 8 for the data
        // header, then the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);          // PCM
        w.Write((short)1);          // mono
        w.Write(clip.sampleRate);
        // Bytes per second, at two bytes a sample: 44100 Hz gives 88200.
        w.Write(clip.sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(dataBytes);
        foreach (var s in clip.samples) w.Write(ToPcm16(s));
    }

    /// <summary>
    /// Clamping comes before the cast so loud input saturates: 1.5 scales to about 49150 and
    /// becomes 32767.
    /// </summary>
    public static short ToPcm16(float s) => (short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f);

    /// <summary>Reads a mono 16-bit file written by <see cref="Write(string, AudioClip)"/> back into samples.</summary>
    public static AudioClip Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException("Not a RIFF file.");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException("Not a WAVE file.");
        int rate = 0, channels = 0, bits = 0;
        while (r.BaseStream.Position < r.BaseStream.Length)
        {
            var id = new string(r.ReadChars(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                r.ReadInt16(); channels = r.ReadInt16(); rate = r.ReadInt32(); r.ReadInt32(); r.ReadInt16(); bits = r.ReadInt16();
                if (size > 16) r.ReadBytes(size - 16);
            }
            else if (id == "data")
            {
                // The format chunk must precede the data; otherwise channels and bits are still 0
                // and this throws.
                if (channels != 1 || bits != 16) throw new InvalidDataException("Only mono 16-bit files are read.");
                var s = new float[size / 2];
                // Dividing by 32768 maps -32768 to exactly -1, and 16384 to 0.5.
                for (int i = 0; i < s.Length; i++) s[i] = r.ReadInt16() / 32768f;
                return new AudioClip(Path.GetFileNameWithoutExtension(path), s, rate);
            }
            else r.ReadBytes(size);
        }
        throw new InvalidDataException("No data chunk.");
    }
}
