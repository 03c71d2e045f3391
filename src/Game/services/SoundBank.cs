/*
 * Synthesises the game's effects and music loops in code and hands out the finished clips by
 * GameSound. Prepare starts Build on a worker task; Ready looks at that task without blocking,
 * while All waits for it. Build runs Make for each enum value, which layers notes on a Synth sized
 * by LengthOf and returns the samples, with the music passed on to a loop method of its own. The
 * one piece of shared state is the task in _building, created under _gate. A new sound needs an
 * enum value, a length and a case in Make, or it falls through to 16 seconds of the calm loop.
 */
using Engine.Audio;
using static AfterlifeRun.Synth;

namespace AfterlifeRun;

/// <summary>Every sound of the game.</summary>
public enum GameSound
{
    /// <summary>
    /// The order matters: Make seeds each Synth from the numeric value, so inserting a name in the
    /// middle shifts the seeds of the sounds after it. The names matter too, as FileName derives
    /// the clip and export names from them.
    /// </summary>
    RunStart, WingAngel, WingAngelBig, WingDevil, WingDevilBig, DoorGood, DoorEvil, Pool,
    Jump, SkyJump, Fall, Land, Corner, BridgeCreak, Cloud, MeetAngel, MeetDevil, MeetQuestion,
    GiftBox, Goddess, SlotReels, SlotLever, SlotPayout, CoinTick, Needle, Win, Lose, Purchase,
    Button, MusicHeaven, MusicHell, MusicCalm,
}

/// <summary>
/// The game's sounds and music, made in code. Building them takes a fraction of a second, so it
/// happens once per process on a worker thread; the clips are immutable and shared.
/// </summary>
public static class SoundBank
{
    /// <summary>Length of each sound in seconds (the loops are 16 s, eight chords of two seconds).</summary>
    public static float LengthOf(GameSound s) => s switch
    {
        GameSound.RunStart => 0.9f,
        GameSound.WingAngel or GameSound.WingDevil => 0.45f,
        GameSound.WingAngelBig or GameSound.WingDevilBig => 0.9f,
        GameSound.DoorGood or GameSound.DoorEvil => 1.0f,
        GameSound.Pool => 0.18f,
        GameSound.Jump or GameSound.Fall => 0.6f,
        GameSound.SkyJump => 0.9f,
        GameSound.Land => 0.3f,
        GameSound.Corner => 0.45f,
        GameSound.BridgeCreak => 0.7f,
        GameSound.Cloud => 1.4f,
        GameSound.MeetAngel or GameSound.MeetDevil or GameSound.MeetQuestion => 0.8f,
        GameSound.GiftBox => 1.0f,
        GameSound.Goddess => 2.0f,
        GameSound.SlotReels => 1.2f,
        GameSound.SlotLever => 0.4f,
        GameSound.SlotPayout => 1.2f,
        GameSound.CoinTick => 0.07f,
        GameSound.Needle => 0.05f,
        GameSound.Win => 2.4f,
        GameSound.Lose => 2.0f,
        GameSound.Purchase => 0.9f,
        GameSound.Button => 0.12f,
        _ => 16f,
    };

    /// <summary>
    /// The answer goes to both the Synth and the AudioClip. A new music value has to be listed
    /// here, since the name alone does not mark it as music.
    /// </summary>
    public static bool IsMusic(GameSound s) => s is GameSound.MusicHeaven or GameSound.MusicHell or GameSound.MusicCalm;

    /// <summary>The file name a sound is exported under.</summary>
    public static string FileName(GameSound s)
    {
        var n = s.ToString();
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < n.Length; i++)
        {
            // A hyphen goes before each capital but the first, so WingAngelBig becomes
            // "wing-angel-big.wav".
            if (i > 0 && char.IsUpper(n[i])) sb.Append('-');
            sb.Append(char.ToLowerInvariant(n[i]));
        }
        // Build cuts the last four characters off to get the clip's name, so an extension of
        // another length would need a change there.
        return sb + ".wav";
    }

    static readonly object _gate = new();
    /// <summary>
    /// Null until the first Prepare, then the same task for the rest of the process. A build that
    /// throws stays here too: Ready keeps returning null and All throws the error again.
    /// </summary>
    static Task<IReadOnlyDictionary<GameSound, AudioClip>>? _building;

    /// <summary>Starts building in the background (once per process).</summary>
    public static void Prepare()
    {
        // The lock keeps two threads from both finding null and each starting a build.
        lock (_gate) _building ??= Task.Run(Build);
    }

    /// <summary>The clips once built, or null while they are still being made.</summary>
    public static IReadOnlyDictionary<GameSound, AudioClip>? Ready
    {
        get
        {
            // Reads the field once into a local, so the null test and the result concern the same
            // task. It is null when nobody has called Prepare.
            var t = _building;
            // Result would block on a running task and throw on a failed one; the check rules out
            // both.
            return t != null && t.IsCompletedSuccessfully ? t.Result : null;
        }
    }

    /// <summary>Builds (or waits for) every clip.</summary>
    public static IReadOnlyDictionary<GameSound, AudioClip> All()
    {
        // Makes sure there is a task to wait for, so calling All without an earlier Prepare works.
        Prepare();
        // Blocks the calling thread until the build ends. GetResult throws the build's own
        // exception, where Result would wrap it in an AggregateException.
        return _building!.GetAwaiter().GetResult();
    }

    /// <summary>Writes every sound as a WAV file into <paramref name="dir"/>; returns how many were written.</summary>
    public static int ExportSounds(string dir)
    {
        Directory.CreateDirectory(dir);
        int n = 0;
        // Waits for the build if it is still running, then writes music and effects alike.
        foreach (var (s, clip) in All())
        {
            WavFile.Write(Path.Combine(dir, FileName(s)), clip);
            n++;
        }
        return n;
    }

    static IReadOnlyDictionary<GameSound, AudioClip> Build()
    {
        var d = new Dictionary<GameSound, AudioClip>();
        // Covers each enum value, so a lookup by a declared GameSound finds a clip.
        foreach (var s in Enum.GetValues<GameSound>())
            d[s] = new AudioClip(FileName(s)[..^4], Make(s), AudioMixer.SampleRate, IsMusic(s));
        return d;
    }

    // Levels: effects peak around half scale and the music a little lower but fuller, so the two
    // sit together; the player's volume and the director's per-sound levels do the rest.
    static float[] Make(GameSound s)
    {
        float len = LengthOf(s);
        // A fixed seed per sound, 17 for RunStart, 18 for WingAngel and so on, gives each sound
        // its own random sequence and the same one on each run.
        var y = new Synth(len, IsMusic(s), seed: 17 + (int)s);
        switch (s)
        {
            case GameSound.RunStart:
                y.Whoosh(0, 0.5f, 300, 2500, 0.5f, 0.6f);
                y.Bell(0.25f, Note(72), 0.5f, 0.35f);
                y.Bell(0.35f, Note(79), 0.4f, 0.4f);
                return y.Soften().Finish(0.5f);
            case GameSound.WingAngel:
                // The second bell is seven semitones above the first, a perfect fifth, and enters
                // 0.06 s later.
                y.Bell(0, Note(84), 0.6f, 0.18f);
                y.Bell(0.06f, Note(91), 0.35f, 0.15f);
                return y.Soften(5000).Finish(0.42f);
            case GameSound.WingAngelBig:
                // A rising C major arpeggio, one bell every 0.07 s, ending an octave above its
                // first note.
                foreach (var (t, m) in new[] { (0f, 72), (0.07f, 76), (0.14f, 79), (0.21f, 84) }) y.Bell(t, Note(m), 0.5f, 0.35f);
                y.Whoosh(0, 0.6f, 800, 4000, 0.15f, 0.3f);
                return y.Soften(5000).Finish(0.5f);
            case GameSound.WingDevil:
                y.Pluck(0, Note(45), 0.7f, 0.4f, 0.99f);
                y.Tone(0, 0.2f, Note(57), 0.25f, Wave.Soft, 0.005f, 0.12f, 0, 0.05f, Note(52));
                return y.Soften(2500).Finish(0.45f);
            case GameSound.WingDevilBig:
                // Notes 38 and 44 are six semitones apart, a tritone, which gives the harsh colour
                // the angel's fifths and major chord avoid.
                y.Pluck(0, Note(38), 0.7f, 0.8f, 0.993f);
                y.Pluck(0.08f, Note(44), 0.5f, 0.7f, 0.993f);
                y.Tone(0, 0.5f, Note(50), 0.3f, Wave.Soft, 0.01f, 0.3f, 0, 0.1f, Note(41), 5f);
                return y.Soften(2200).Finish(0.52f);
            case GameSound.DoorGood:
                // The good door climbs a G major chord from 67 to 83; the evil door below falls
                // from 62 to 50, so the two differ in direction as well as in tone.
                foreach (var (t, m) in new[] { (0f, 67), (0.08f, 71), (0.16f, 74), (0.24f, 79), (0.32f, 83) }) y.Pluck(t, Note(m), 0.5f, 0.65f, 0.997f);
                y.Bell(0.32f, Note(91), 0.2f, 0.4f);
                return y.Soften(5000).Finish(0.5f);
            case GameSound.DoorEvil:
                foreach (var (t, m) in new[] { (0f, 62), (0.1f, 61), (0.2f, 56), (0.3f, 50) }) y.Pluck(t, Note(m), 0.5f, 0.65f, 0.995f);
                y.Tone(0.3f, 0.4f, Note(38), 0.35f, Wave.Soft, 0.01f, 0.3f, 0, 0.2f);
                return y.Soften(3000).Finish(0.5f);
            case GameSound.Pool:
                // Pitches here are plain numbers rather than Note values, as the sound is a blip
                // and not part of a tune.
                y.Tone(0, 0.1f, 500, 0.5f, Wave.Sine, 0.004f, 0.05f, 0, 0.05f, 900);
                return y.Finish(0.22f);
            case GameSound.Jump:
                y.Whoosh(0, 0.55f, 400, 3000, 0.6f, 0.4f);
                y.Tone(0, 0.25f, 300, 0.2f, Wave.Triangle, 0.01f, 0.15f, 0, 0.05f, 600);
                return y.Soften(5000).Finish(0.42f);
            case GameSound.SkyJump:
                y.Whoosh(0, 0.85f, 300, 4000, 0.6f, 0.5f);
                foreach (var (t, m) in new[] { (0.2f, 79), (0.32f, 84), (0.44f, 88) }) y.Bell(t, Note(m), 0.25f, 0.3f);
                return y.Soften(5000).Finish(0.45f);
            case GameSound.Fall:
                y.Whoosh(0, 0.58f, 2500, 250, 0.6f, 0.15f);
                y.Tone(0, 0.45f, 500, 0.15f, Wave.Sine, 0.01f, 0.5f, 0, 0.1f, 160);
                return y.Soften(4000).Finish(0.4f);
            case GameSound.Land:
                y.Thump(0, 0.8f, 120, 45, 0.2f);
                y.Whoosh(0, 0.15f, 1500, 300, 0.25f, 0.05f);
                return y.Soften(3000).Finish(0.45f);
            case GameSound.Corner:
                y.Whoosh(0, 0.43f, 600, 1800, 0.6f, 0.5f);
                return y.Soften(4000).Finish(0.3f);
            case GameSound.BridgeCreak:
            {
                // A wooden creak: a low rough tone whose pitch wanders, rubbed in short grains.
                var r = new Random(5);
                // Grains start 0.04 s apart with at most 0.01 s of jitter, so they stay in order.
                // The last starts before 0.58 s and lasts 0.03 s, inside the 0.7 s that LengthOf
                // allows. The generator's fixed seed makes the creak the same on each build.
                for (int g = 0; g < 14; g++)
                {
                    float t = 0.05f + g * 0.04f + (float)r.NextDouble() * 0.01f;
                    // The base pitch climbs from 180 to 258 over the 14 grains, and up to 30 of
                    // random offset roughens the climb.
                    y.Tone(t, 0.03f, 180 + g * 6 + (float)r.NextDouble() * 30, 0.35f, Wave.Soft, 0.005f, 0.02f, 0, 0.02f);
                }
                return y.Soften(2000).Finish(0.3f);
            }
            case GameSound.Cloud:
                y.Whoosh(0, 1.35f, 300, 1200, 0.4f, 0.5f);
                foreach (var m in new[] { 72, 76, 79 }) y.Tone(0.1f, 0.9f, Note(m), 0.15f, Wave.Sine, 0.35f, 1f, 0.6f, 0.35f);
                return y.Soften(4000).Finish(0.38f);
            case GameSound.MeetAngel:
                foreach (var (t, m) in new[] { (0f, 76), (0.1f, 81), (0.2f, 88) }) y.Bell(t, Note(m), 0.4f, 0.35f);
                return y.Soften(5000).Finish(0.45f);
            case GameSound.MeetDevil:
                // This tone and the next keep a tritone between them in both of their pitches, 43
                // with 49 and 36 with 42.
                y.Tone(0, 0.5f, Note(43), 0.5f, Wave.Soft, 0.01f, 0.4f, 0, 0.2f, Note(36), 6f);
                y.Tone(0, 0.5f, Note(49), 0.3f, Wave.Soft, 0.01f, 0.4f, 0, 0.2f, Note(42), 6f);
                y.Thump(0, 0.4f);
                return y.Soften(2500).Finish(0.5f);
            case GameSound.MeetQuestion:
                foreach (var (t, m) in new[] { (0f, 72), (0.12f, 79), (0.24f, 74), (0.36f, 81) }) y.Pluck(t, Note(m), 0.45f, 0.4f, 0.995f);
                return y.Soften(5000).Finish(0.42f);
            case GameSound.GiftBox:
                y.Thump(0, 0.3f, 200, 90, 0.1f);
                // Stepping by 5 and wrapping at 12 scatters the pitches, and the last four bells
                // get an extra octave: 79, 84, 89, 82, 99, 92, 97. The last one starts at 0.5 s,
                // halfway through the sound.
                for (int i = 0; i < 7; i++) y.Bell(0.08f + i * 0.07f, Note(79 + (i * 5) % 12 + (i > 3 ? 12 : 0)), 0.28f, 0.25f);
                return y.Soften(5000).Finish(0.45f);
            case GameSound.Goddess:
                foreach (var m in new[] { 65, 69, 72, 77 }) y.Tone(0, 1.3f, Note(m), 0.2f, Wave.Triangle, 0.4f, 2f, 0.7f, 0.6f, 0, 4.5f);
                y.Bell(0.4f, Note(89), 0.2f, 0.6f);
                return y.Soften(3500).Finish(0.45f);
            case GameSound.SlotReels:
                // Eighteen ticks 0.065 s apart put the last at about 1.1 s, just inside the 1.2 s
                // length. The pitch cycles through 1800, 2100 and 2400.
                for (int i = 0; i < 18; i++) y.Tick(i * 0.065f, 0.5f, 1800 + (i % 3) * 300, 0.03f);
                return y.Soften(6000).Finish(0.3f);
            case GameSound.SlotLever:
                y.Tick(0, 0.6f, 1200, 0.05f);
                y.Thump(0.12f, 0.6f, 180, 70, 0.18f);
                return y.Soften(3500).Finish(0.42f);
            case GameSound.SlotPayout:
                // The bells alternate between notes 84 and 91, and the last starts at 0.77 s,
                // leaving room for the closing bell at 0.85 s.
                for (int i = 0; i < 12; i++) y.Bell(i * 0.07f, Note(84 + (i % 2) * 7), 0.25f, 0.12f);
                y.Bell(0.85f, Note(88), 0.3f, 0.3f);
                return y.Soften(5000).Finish(0.42f);
            case GameSound.CoinTick:
                y.Bell(0, Note(93), 0.5f, 0.03f);
                return y.Soften(6000).Finish(0.22f);
            case GameSound.Needle:
                y.Tick(0, 0.5f, 2000, 0.035f);
                return y.Finish(0.18f);
            case GameSound.Win:
                // Three short notes lead to a held top note at 0.45 s, where the chord in the next
                // loop enters with it.
                foreach (var (t, m, d) in new[] { (0f, 72, 0.15f), (0.15f, 76, 0.15f), (0.3f, 79, 0.15f), (0.45f, 84, 0.9f) })
                    y.Tone(t, d, Note(m), 0.35f, Wave.Triangle, 0.01f, 0.4f, 0.4f, 0.3f);
                foreach (var m in new[] { 60, 64, 67, 72 }) y.Tone(0.45f, 1.2f, Note(m), 0.12f, Wave.Sine, 0.1f, 1f, 0.5f, 0.5f);
                // Sparkle over the held chord: notes 88, 91, 94, 88, 91, starting from 0.5 s to
                // 0.94 s.
                for (int i = 0; i < 5; i++) y.Bell(0.5f + i * 0.11f, Note(88 + (i % 3) * 3), 0.15f, 0.3f);
                return y.Soften(5000).Finish(0.55f);
            case GameSound.Lose:
                // Steps down a semitone every 0.3 s. The test t < 0.8 splits off the last note,
                // which is held for 0.7 s instead of 0.28 s and gets a final argument of 5 instead
                // of 0.
                foreach (var (t, m) in new[] { (0f, 67), (0.3f, 66), (0.6f, 65), (0.9f, 64) })
                    y.Tone(t, t < 0.8f ? 0.28f : 0.7f, Note(m), 0.35f, Wave.Triangle, 0.01f, 0.3f, 0.3f, 0.3f, 0, t < 0.8f ? 0 : 5f);
                // Note 40 lies two octaves below the last melody note, 64, and starts together
                // with it.
                y.Tone(0.9f, 0.8f, Note(40), 0.3f, Wave.Sine, 0.05f, 0.6f, 0.3f, 0.25f);
                return y.Soften(4000).Finish(0.5f);
            case GameSound.Purchase:
                y.Whoosh(0, 0.25f, 2500, 400, 0.3f, 0.2f);
                y.Thump(0.22f, 0.6f, 160, 60, 0.18f);
                y.Bell(0.3f, Note(79), 0.35f, 0.3f);
                y.Bell(0.38f, Note(86), 0.3f, 0.3f);
                return y.Soften(5000).Finish(0.5f);
            case GameSound.Button:
                y.Pluck(0, Note(76), 0.5f, 0.1f, 0.98f);
                y.Tone(0, 0.01f, Note(64), 0.2f, Wave.Sine, 0.002f, 0.03f, 0, 0.04f);
                return y.Soften(4500).Finish(0.3f);
            case GameSound.MusicHeaven: return HeavenLoop(y);
            case GameSound.MusicHell: return HellLoop(y);
            // Takes MusicCalm and any value without a case of its own.
            default: return CalmLoop(y);
        }
    }

    // Chords as MIDI notes, one every two seconds.
    static float[] HeavenLoop(Synth y)
    {
        // Each chord needs four notes, lowest first, as the bass reads index 0 and the arpeggio
        // and bell go up to index 3. The last chord is a G7, which pulls back to the C major at
        // the start when the music loops.
        int[][] chords = { new[] { 60, 64, 67, 71 }, new[] { 57, 60, 64, 67 }, new[] { 53, 57, 60, 64 }, new[] { 55, 59, 62, 67 },
                           new[] { 60, 64, 67, 71 }, new[] { 52, 55, 59, 64 }, new[] { 53, 57, 60, 65 }, new[] { 55, 59, 62, 65 } };
        // Eight chords of two seconds fill exactly the 16 s from LengthOf; a change to either
        // count or spacing has to be made there too.
        for (int c = 0; c < 8; c++)
        {
            float t = c * 2f;
            foreach (var m in chords[c]) y.Tone(t, 2f, Note(m), 0.12f, Wave.Triangle, 0.5f, 3f, 0.8f, 0.8f, 0, 4f);
            y.Tone(t, 1.9f, Note(chords[c][0] - 12), 0.18f, Wave.Sine, 0.05f, 1.2f, 0.5f, 0.3f);
            // A harp arpeggio in eighths, up and down the chord an octave above.
            for (int k = 0; k < 8; k++)
            {
                // Turns k = 0..7 into 0, 1, 2, 3, 3, 2, 1, 0, so the top note sounds twice at the
                // turn.
                int idx = k < 4 ? k : 7 - k;
                y.Pluck(t + k * 0.25f, Note(chords[c][idx] + 12), 0.16f, 0.9f, 0.997f);
            }
            // A bell after every second chord only, at 3.5, 7.5, 11.5 and 15.5 s.
            if (c % 2 == 1) y.Bell(t + 1.5f, Note(chords[c][3] + 24), 0.06f, 0.5f);
        }
        return y.Soften(5000).Finish(0.34f);
    }

    static float[] HellLoop(Synth y)
    {
        // Three-note chords, so indexes stop at 2 here. Each is held for two steps, four seconds,
        // and the closing A major leads back to the D minor at the start.
        int[][] chords = { new[] { 50, 53, 57 }, new[] { 50, 53, 57 }, new[] { 46, 50, 53 }, new[] { 46, 50, 53 },
                           new[] { 43, 46, 50 }, new[] { 43, 46, 50 }, new[] { 45, 49, 52 }, new[] { 45, 49, 52 } };
        for (int c = 0; c < 8; c++)
        {
            float t = c * 2f;
            foreach (var m in chords[c]) y.Tone(t, 2f, Note(m), 0.11f, Wave.Soft, 0.3f, 2f, 0.7f, 0.6f, 0, 5.5f);
            // A pulsing bass on every eighth, with a drum on the beat.
            for (int k = 0; k < 8; k++)
            {
                // The bass plays the root two octaves down, 50 becoming 26, with the even eighths
                // louder to mark the beat.
                y.Pluck(t + k * 0.25f, Note(chords[c][0] - 24), k % 2 == 0 ? 0.32f : 0.2f, 0.3f, 0.99f);
                // The drum falls on even eighths, one every half second: strong at k = 0 and 4,
                // weaker at 2 and 6.
                if (k % 2 == 0) y.Thump(t + k * 0.25f, k % 4 == 0 ? 0.45f : 0.25f, 110, 40, 0.2f);
            }
            // On every second chord the top note is added an octave up, paired with the pitch a
            // semitone below it.
            if (c % 2 == 1) y.Tone(t + 1f, 0.6f, Note(chords[c][2] + 12), 0.08f, Wave.Triangle, 0.1f, 0.6f, 0.4f, 0.3f, Note(chords[c][2] + 11));
        }
        return y.Soften(3000).Finish(0.34f);
    }

    static float[] CalmLoop(Synth y)
    {
        // Each harmony again lasts four seconds. Only the last chord differs from its twin: 58 in
        // place of 60 makes it a C7, which leads back to the opening F.
        int[][] chords = { new[] { 53, 57, 60, 64 }, new[] { 53, 57, 60, 64 }, new[] { 50, 53, 57, 60 }, new[] { 50, 53, 57, 60 },
                           new[] { 46, 50, 53, 57 }, new[] { 46, 50, 53, 57 }, new[] { 48, 52, 55, 60 }, new[] { 48, 52, 55, 58 } };
        for (int c = 0; c < 8; c++)
        {
            float t = c * 2f;
            foreach (var m in chords[c]) y.Tone(t, 2f, Note(m), 0.11f, Wave.Sine, 0.8f, 3f, 0.85f, 1f, 0, 3f);
            // Instead of a steady arpeggio, three plucks spread over the first second: the root an
            // octave down, the third note, then the fourth an octave up. The rest of the chord's
            // time is left to the held tones.
            y.Pluck(t, Note(chords[c][0] - 12), 0.22f, 1.6f, 0.998f);
            y.Pluck(t + 0.5f, Note(chords[c][2]), 0.12f, 1.2f, 0.998f);
            y.Pluck(t + 1.0f, Note(chords[c][3] + 12), 0.1f, 1.2f, 0.998f);
            // Falls on the even chords, at 1.5, 5.5, 9.5 and 13.5 s, where the heaven loop rings
            // on the odd ones.
            if (c % 2 == 0) y.Bell(t + 1.5f, Note(chords[c][1] + 24), 0.05f, 0.6f);
        }
        return y.Soften(4500).Finish(0.3f);
    }
}
