/*
 * Turns a sound's file name into a synthesised clip. Make sends the background tracks to Music,
 * which composes bars from a Song and random motifs, and looks up other names in Effect, which
 * returns a length, a peak and a drawing action. Either way the notes are first laid into a Synth,
 * and only then does Finish produce the samples for the requested peak. Random seeds are derived
 * from the file name, so they stay the same from run to run.
 */
namespace Zephrin.Art;

/// <summary>How each of the game's sounds is made. Frequent sounds (bullets, coins, hits) are
/// short and quiet; music peaks below full scale.</summary>
public static class SoundRecipes
{
    /// <summary>
    /// The rate written into each clip. The Synth is created without being given a rate, so this
    /// must remain the one it renders at, or pitch and length would be wrong on playback.
    /// </summary>
    const int Rate = Synth.DefaultRate;
    /// <summary>
    /// Converts a note number, with 12 to the octave, into the frequency that Tone takes. Fractions
    /// are allowed: FailSound slides down to 62.5.
    /// </summary>
    static double M(double n) => Synth.Midi(n);

    public static SoundClip Make(string file)
    {
        // Renaming a sound changes its seed, and with it anything random in the effect.
        var seed = ArtRandom.StableHash(file);
        switch (file)
        {
            case "MainFormBGM.mp3": return Music(file, HangarSong);
            case "BattleBGM_1.mp3": return Music(file, BattleSongOne);
            case "BattleBGM_3.mp3": return Music(file, BattleSongThree);
        }
        // Effect only selects the recipe; nothing is drawn until the action runs on the new Synth,
        // and that has to happen before Finish.
        var (seconds, peak, draw) = Effect(file);
        var s = new Synth(seconds, loop: false, seed);
        draw(s);
        return new SoundClip(file, Rate, s.Finish(peak), loop: false);
    }

    /// <summary>
    /// Names are matched exactly, including the space in "SyntheticAircraft .mp3", and an unknown
    /// one throws ArgumentException. Times are in seconds from the start of the clip, and the first
    /// number must leave room for the last note and its release.
    /// </summary>
    static (double Seconds, double Peak, Action<Synth> Draw) Effect(string file) => file switch
    {
        "BtnSound.mp3" => (0.12, 0.5, s =>
        {
            s.Tone(0, 0.05, 700, 1250, Wave.Sine, 0.8, decay: 0.05, sustain: 0.2, release: 0.04);
            s.Tone(0, 0.02, 2400, null, Wave.Triangle, 0.15, decay: 0.02, sustain: 0, release: 0.01);
        }),
        "AirplaneDrugStart.mp3" => (0.2, 0.42, s =>
            s.Tone(0, 0.12, 320, 720, Wave.Square, 0.5, decay: 0.1, sustain: 0.5, release: 0.06, cutoff: 2200)),
        "AirplaneDrugEnd.mp3" => (0.2, 0.46, s =>
        {
            s.Tone(0, 0.09, 760, 340, Wave.Sine, 0.8, decay: 0.09, sustain: 0.2, release: 0.06);
            s.Tone(0, 0.04, 140, 90, Wave.Sine, 0.5, decay: 0.04, sustain: 0, release: 0.04);
        }),
        "SyntheticAircraft .mp3" => (1.1, 0.7, s =>
        {
            // A rising major arpeggio with a note every 0.07 s, each doubled an octave higher. The
            // last one starts at 0.28 and has faded by about 0.9, inside the 1.1 s clip.
            double[] notes = { 72, 76, 79, 84, 88 };
            for (int i = 0; i < notes.Length; i++)
            {
                s.Tone(i * 0.07, 0.12, M(notes[i]), null, Wave.Triangle, 0.5, decay: 0.1, sustain: 0.5, release: 0.5);
                s.Tone(i * 0.07, 0.05, M(notes[i] + 12), null, Wave.Sine, 0.2, decay: 0.05, sustain: 0.3, release: 0.4);
            }
            s.Noise(0.25, 0.4, 0.12, 14000, 9000, highpass: 6000, release: 0.3, sustain: 0.4, decay: 0.2);
            s.Tone(0.35, 0.3, M(96), null, Wave.Sine, 0.15, decay: 0.2, sustain: 0.3, release: 0.3, vibrato: 0.01, vibratoRate: 9);
        }),
        "MainGetGoldCoinTax.mp3" => (0.3, 0.28, s =>
        {
            s.Tone(0, 0.05, M(88), null, Wave.Square, 0.4, decay: 0.05, sustain: 0.4, release: 0.05, cutoff: 6000);
            s.Tone(0.06, 0.08, M(95), null, Wave.Square, 0.4, decay: 0.08, sustain: 0.3, release: 0.12, cutoff: 6000);
        }),
        "AirplaneDown.mp3" => (0.5, 0.6, s =>
        {
            s.Tone(0, 0.18, 130, 55, Wave.Sine, 0.9, attack: 0.002, decay: 0.18, sustain: 0, release: 0.1);
            s.Noise(0, 0.05, 0.4, 1800, 400, release: 0.2);
            s.Noise(0.08, 0.03, 0.15, 5000, highpass: 1500, release: 0.08);
        }),
        "NewAirplaneSound.mp3" => (2.0, 0.78, s =>
        {
            double[] run = { 67, 72, 76, 79 };
            // The run's last note starts at 0.33 and is held until 0.43, just ahead of the chord
            // at 0.46. Chord, crash and kick repeat that same start time, so they have to be moved
            // together.
            for (int i = 0; i < run.Length; i++) s.Tone(i * 0.11, 0.1, M(run[i]), null, Wave.Saw, 0.35, decay: 0.08, sustain: 0.6, release: 0.08, cutoff: 3000);
            foreach (var n in new[] { 72.0, 76, 79, 84 }) s.Tone(0.46, 0.9, M(n), null, Wave.Saw, 0.22, attack: 0.02, decay: 0.3, sustain: 0.6, release: 0.5, cutoff: 2600, vibrato: 0.004, detune: 0.004);
            s.Crash(0.46, 0.25);
            s.Kick(0.46, 0.6);
        }),
        "TakeOffSound.mp3" => (2.2, 0.7, s =>
        {
            s.Noise(0, 1.7, 0.7, 300, 5000, highpass: 80, attack: 0.4, release: 0.5);
            s.Tone(0, 1.8, 90, 360, Wave.Saw, 0.25, attack: 0.3, decay: 0.5, sustain: 0.8, release: 0.4, cutoff: 900);
        }),
        "BulletSound.mp3" => (0.07, 0.16, s =>
            s.Tone(0, 0.04, 1500, 650, Wave.Square, 0.6, attack: 0.001, decay: 0.04, sustain: 0.2, release: 0.02, cutoff: 5000)),
        "BlockHarmSound.mp3" => (0.09, 0.22, s =>
        {
            s.Noise(0, 0.01, 0.6, 3500, 1200, release: 0.05);
            s.Tone(0, 0.03, 380, 240, Wave.Sine, 0.5, attack: 0.001, decay: 0.03, sustain: 0, release: 0.03);
        }),
        "MetalHarmSound.mp3" => (0.22, 0.26, s =>
        {
            // The upper frequencies are not whole multiples of 1230 (about 1.5, 2.2 and 2.8
            // times), which makes the hit clang like metal instead of sounding a clear note. The
            // ringing comes from the long release, as the tones are held for only 0.01 s.
            foreach (var (f, g) in new[] { (1230.0, 0.5), (1873.0, 0.35), (2711.0, 0.25), (3390.0, 0.15) })
                s.Tone(0, 0.01, f, null, Wave.Sine, g, attack: 0.001, decay: 0.01, sustain: 1, release: 0.18);
            s.Noise(0, 0.004, 0.3, 9000, highpass: 3000, release: 0.01);
        }),
        "BlockDie.mp3" => (0.28, 0.36, s =>
        {
            s.Noise(0, 0.03, 0.8, 6000, 900, release: 0.18);
            s.Tone(0, 0.12, 520, 140, Wave.Square, 0.3, decay: 0.12, sustain: 0, release: 0.05, cutoff: 2500);
        }),
        "GetGoldCoinSound.mp3" => (0.22, 0.26, s =>
        {
            s.Tone(0, 0.04, M(83), null, Wave.Square, 0.45, decay: 0.04, sustain: 0.5, release: 0.03, cutoff: 7000);
            s.Tone(0.045, 0.07, M(88), null, Wave.Square, 0.45, decay: 0.07, sustain: 0.4, release: 0.09, cutoff: 7000);
        }),
        "ShieldSound.mp3" => (0.8, 0.55, s =>
        {
            s.Tone(0, 0.5, 300, 1200, Wave.Triangle, 0.5, attack: 0.02, decay: 0.3, sustain: 0.6, release: 0.25, vibrato: 0.02, vibratoRate: 12, detune: 0.01);
            s.Noise(0.05, 0.4, 0.12, 12000, highpass: 5000, attack: 0.1, release: 0.2);
        }),
        "PowerFireSound.mp3" => (0.55, 0.55, s =>
        {
            double[] notes = { 60, 64, 67, 72, 76, 79, 84 };
            // Seven notes at 0.05 s intervals put the last start at 0.3, so the wavering top note
            // at 0.35 carries straight on from the run.
            for (int i = 0; i < notes.Length; i++) s.Tone(i * 0.05, 0.05, M(notes[i]), null, Wave.Square, 0.35, decay: 0.05, sustain: 0.6, release: 0.06, cutoff: 4500);
            s.Tone(0.35, 0.1, M(84), null, Wave.Square, 0.3, decay: 0.1, sustain: 0.5, release: 0.1, cutoff: 4500, vibrato: 0.01, vibratoRate: 14);
        }),
        "BombSound.wav" => (1.4, 0.85, s =>
        {
            s.Noise(0, 0.05, 1.0, 5000, 300, release: 1.2);
            s.Tone(0, 0.5, 110, 32, Wave.Sine, 0.9, attack: 0.002, decay: 0.5, sustain: 0, release: 0.3);
            s.Noise(0.05, 0.6, 0.25, 900, 200, attack: 0.05, release: 0.5);
        }),
        "TransverseBombsSound.mp3" => (1.0, 0.8, s =>
        {
            s.Noise(0, 0.35, 0.6, 800, 7000, highpass: 300, attack: 0.01, release: 0.2);
            s.Noise(0.1, 0.05, 0.9, 4000, 300, release: 0.7);
            s.Tone(0.1, 0.35, 100, 35, Wave.Sine, 0.8, attack: 0.002, decay: 0.35, sustain: 0, release: 0.2);
        }),
        "MissileWarningSound.mp3" => (1.0, 0.5, s =>
        {
            for (int i = 0; i < 3; i++)
            {
                // High and low alternate in pairs that repeat every 0.3 s. The last low tone
                // starts at 0.73 and ends near 0.87, within the one-second clip.
                s.Tone(i * 0.3, 0.12, 988, null, Wave.Square, 0.4, decay: 0.05, sustain: 0.8, release: 0.02, cutoff: 4000);
                s.Tone(i * 0.3 + 0.13, 0.12, 740, null, Wave.Square, 0.4, decay: 0.05, sustain: 0.8, release: 0.02, cutoff: 4000);
            }
        }),
        "MissileFly.mp3" => (1.1, 0.55, s =>
        {
            s.Noise(0, 0.9, 0.7, 6000, 900, highpass: 400, attack: 0.05, release: 0.2);
            s.Tone(0, 0.9, 900, 420, Wave.Saw, 0.12, attack: 0.05, decay: 0.3, sustain: 0.7, release: 0.2, cutoff: 1800);
        }),
        "BossCreateBlockSkill.mp3" => (1.0, 0.6, s =>
        {
            s.Tone(0, 0.7, 80, 60, Wave.Saw, 0.4, attack: 0.05, decay: 0.3, sustain: 0.7, release: 0.25, cutoff: 600);
            double[] notes = { 84, 80, 77, 73 };
            for (int i = 0; i < notes.Length; i++) s.Tone(i * 0.12, 0.1, M(notes[i]), null, Wave.Triangle, 0.3, decay: 0.1, sustain: 0.4, release: 0.2, vibrato: 0.01, vibratoRate: 10);
        }),
        "WarningSound.mp3" => (1.7, 0.6, s =>
        {
            for (int i = 0; i < 2; i++)
            {
                // The rise ends at 900 just as the fall begins there, so the siren bends without a
                // jump. The fall lasts 0.38 instead of 0.4, which leaves 0.02 for its release
                // before the next cycle at 0.8.
                s.Tone(i * 0.8, 0.4, 560, 900, Wave.Square, 0.35, attack: 0.02, decay: 0.1, sustain: 0.9, release: 0.02, cutoff: 3000);
                s.Tone(i * 0.8 + 0.4, 0.38, 900, 560, Wave.Square, 0.35, attack: 0.005, decay: 0.1, sustain: 0.9, release: 0.02, cutoff: 3000);
            }
        }),
        "VsBOSS.mp3" => (1.8, 0.8, s =>
        {
            foreach (var n in new[] { 38.0, 45, 50, 53 }) s.Tone(0, 0.9, M(n), null, Wave.Saw, 0.3, attack: 0.01, decay: 0.4, sustain: 0.5, release: 0.5, cutoff: 1400, detune: 0.006);
            s.Kick(0, 1.0); s.Crash(0, 0.3);
            s.Tone(0, 0.6, 90, 45, Wave.Sine, 0.6, decay: 0.6, sustain: 0, release: 0.2);
            s.Kick(0.45, 0.6); s.Kick(0.6, 0.7);
        }),
        "FailSound.mp3" => (1.9, 0.6, s =>
        {
            double[] notes = { 67, 66, 65 };
            for (int i = 0; i < notes.Length; i++) s.Tone(i * 0.32, 0.26, M(notes[i]), null, Wave.Saw, 0.4, attack: 0.02, decay: 0.1, sustain: 0.8, release: 0.06, cutoff: 1500);
            // Starts at 0.96, one more step of 0.32 after the three notes above, and continues
            // their fall by semitones before sagging another one and a half.
            s.Tone(0.96, 0.7, M(64), M(62.5), Wave.Saw, 0.4, attack: 0.02, decay: 0.2, sustain: 0.8, release: 0.2, cutoff: 1500, vibrato: 0.012, vibratoRate: 6);
        }),
        "WinAirplaneFly.mp3" => (1.6, 0.6, s =>
        {
            s.Noise(0, 1.1, 0.6, 500, 7000, highpass: 200, attack: 0.2, release: 0.4);
            s.Tone(0, 1.2, 180, 620, Wave.Saw, 0.2, attack: 0.1, decay: 0.3, sustain: 0.8, release: 0.3, cutoff: 1500);
        }),
        "WinGame.mp3" => (2.4, 0.8, s =>
        {
            (double T, double N, double D)[] tune = { (0, 72, 0.12), (0.14, 72, 0.12), (0.28, 72, 0.12), (0.42, 76, 0.3), (0.75, 74, 0.12), (0.89, 76, 0.12), (1.03, 79, 0.6) };
            foreach (var (t, n, d) in tune)
            {
                // Each tune note is doubled an octave below. The closing chord, crash and kick
                // repeat the last note's start of 1.03, so a change to the tune's timing must be
                // carried over to them.
                s.Tone(t, d, M(n), null, Wave.Square, 0.35, decay: 0.05, sustain: 0.7, release: 0.1, cutoff: 4000);
                s.Tone(t, d, M(n - 12), null, Wave.Triangle, 0.25, decay: 0.05, sustain: 0.7, release: 0.1);
            }
            foreach (var n in new[] { 60.0, 67, 72, 76 }) s.Tone(1.03, 0.8, M(n), null, Wave.Saw, 0.15, attack: 0.02, decay: 0.3, sustain: 0.6, release: 0.5, cutoff: 2500, detune: 0.005);
            s.Crash(1.03, 0.25); s.Kick(1.03, 0.6);
        }),
        _ => throw new ArgumentException("no recipe for sound " + file),
    };

    // ---- music ----

    sealed record Song(int Bpm, int Bars, int Key, bool Minor, (int Root, bool Minor)[] Chords, Wave Lead, double LeadCutoff, bool Driving, double Swing);

    /// <summary>
    /// The arguments are tempo, bars, key as a note number, and whether the key is minor; chord
    /// roots are semitones above the key. With key 60 the chords are C, G, A minor and F, and 16
    /// bars at 112 beats a minute last about 34 s.
    /// </summary>
    static readonly Song HangarSong = new(112, 16, 60, false, new[] { (0, false), (7, false), (9, true), (5, false) }, Wave.Square, 3200, false, 0);
    static readonly Song BattleSongOne = new(140, 20, 57, true, new[] { (0, true), (8, false), (3, false), (10, false) }, Wave.Square, 4200, true, 0);
    /// <summary>
    /// The chords repeat every four bars and 22 is not a multiple of four, so the track ends on the
    /// second chord and loops back to the first.
    /// </summary>
    static readonly Song BattleSongThree = new(150, 22, 62, true, new[] { (0, true), (10, false), (0, true), (7, false) }, Wave.Saw, 3000, true, 0);

    /// <summary>
    /// Semitones above the key for each scale step. The melody code divides by 7 to find the
    /// octave, so both tables must keep seven entries.
    /// </summary>
    static readonly int[] MajorScale = { 0, 2, 4, 5, 7, 9, 11 };
    static readonly int[] MinorScale = { 0, 2, 3, 5, 7, 8, 10 };

    static SoundClip Music(string file, Song song)
    {
        // A bar is always four beats: at 150 beats a minute a beat is 0.4 s and a bar 1.6 s.
        double beat = 60.0 / song.Bpm, bar = beat * 4;
        var s = new Synth(song.Bars * bar, loop: true, ArtRandom.StableHash(file));
        // The melody has a random source of its own, apart from the Synth's seed. Both motifs are
        // drawn from it before any bar is written, so changing the number of bars does not alter
        // the tune.
        var r = ArtRandom.For(file + "/melody");
        var scale = song.Minor ? MinorScale : MajorScale;

        // two four-bar motifs (rhythm in eighths, pitch as scale steps), played A A' B A
        var motifs = new[] { MakeMotif(r, song.Driving), MakeMotif(r, song.Driving) };
        // Carried from note to note and across bars, so the tune wanders on instead of restarting
        // in each bar.
        int lastScaleNote = 7; // degree index from the key's root, octave 5
        for (int b = 0; b < song.Bars; b++)
        {
            double t0 = b * bar;
            var (root, minorChord) = song.Chords[b % song.Chords.Length];
            int chordRoot = song.Key + root;
            // Semitones from the chord's root to its third, used by the pad and also by the
            // chord-tone search for the melody.
            int third = minorChord ? 3 : 4;
            bool phraseStart = b % 4 == 0;

            // pad chord
            foreach (var iv in new[] { 0, third, 7 })
                s.Tone(t0, bar - 0.05, M(chordRoot + iv), null, Wave.Triangle, song.Driving ? 0.05 : 0.07, attack: 0.08, decay: 0.3, sustain: 0.7, release: 0.2, cutoff: 1800);

            // bass
            int bassNote = chordRoot - 24;
            // Driving songs play eight eighths with every fourth one an octave up; the others play
            // four quarters with the third raised by a fifth. Both sit two octaves below the
            // chord.
            if (song.Driving)
                for (int e = 0; e < 8; e++)
                    s.Tone(t0 + e * beat / 2, beat / 2 - 0.03, M(bassNote + (e % 4 == 3 ? 12 : 0)), null, Wave.Saw, 0.32, attack: 0.004, decay: 0.1, sustain: 0.6, release: 0.03, cutoff: 700);
            else
                for (int q = 0; q < 4; q++)
                    s.Tone(t0 + q * beat, beat * 0.8, M(bassNote + (q == 2 ? 7 : 0)), null, Wave.Triangle, 0.5, attack: 0.005, decay: 0.2, sustain: 0.6, release: 0.05, cutoff: 900);

            // drums
            for (int q = 0; q < 4; q++)
            {
                double tq = t0 + q * beat;
                // Driving songs kick on each beat, the others on the first and third; the snare
                // takes the second and fourth in both.
                if (song.Driving || q % 2 == 0) s.Kick(tq, 0.8);
                if (q % 2 == 1) s.Snare(tq, song.Driving ? 0.45 : 0.35);
                int hats = song.Driving ? 4 : 2;
                // Four hats to a beat or two, the first being louder. Only calmer songs open the
                // hat, on the last eighth of the bar.
                for (int h = 0; h < hats; h++) s.Hat(tq + h * beat / hats, h == 0 ? 0.12 : 0.07, open: !song.Driving && h == 1 && q == 3);
            }
            if (phraseStart && song.Driving) s.Crash(t0, 0.16);
            // Two extra snare hits in the last half beat of every fourth bar lead into the next
            // phrase.
            if (b % 4 == 3) { s.Snare(t0 + 3.5 * beat, 0.3); s.Snare(t0 + 3.75 * beat, 0.35); }

            // melody
            int phrase = (b / 4) % 4;
            // Phrases count in groups of four bars: 0, 1 and 3 use the first motif, 2 uses the
            // second.
            var motif = motifs[phrase == 2 ? 1 : 0];
            var cells = motif[b % 4];
            foreach (var (pos, len, step) in cells)
            {
                // The limits apply before the pull to a chord tone, which can still shift the note
                // by up to three steps; they stop the random steps from drifting out of range.
                int degree = Math.Clamp(lastScaleNote + step, 2, 13);
                // on the beat, pull to the nearest chord tone
                if (pos % 2 == 0) degree = NearestChordTone(degree, scale, chordRoot - song.Key, third);
                // In the second phrase's last bar, notes from the third beat onwards ignore their
                // step and settle on the chord tone nearest to degree 7, the key note, so the
                // phrase comes to rest.
                if (phrase == 1 && b % 4 == 3 && pos >= 4) degree = NearestChordTone(7, scale, chordRoot - song.Key, third);
                // Stored after the pull, so the next step counts from the note that was actually
                // heard.
                lastScaleNote = degree;
                // Dividing by 7 gives the octave and the remainder the scale step. In C major
                // (60), degree 9 is 60 + 12 + 4 + 12 = 88.
                int midi = song.Key + 12 + scale[degree % 7] + 12 * (degree / 7);
                double tn = t0 + pos * beat / 2;
                // Lengths are in eighths, and 0.03 s is cut off to separate the notes: one eighth
                // at 150 beats a minute gives 0.2 - 0.03 = 0.17 s.
                double dur = len * beat / 2 - 0.03;
                s.Tone(tn, dur, M(midi), null, song.Lead, song.Driving ? 0.2 : 0.22, attack: 0.006, decay: 0.08, sustain: 0.6, release: 0.08, cutoff: song.LeadCutoff, vibrato: len >= 3 ? 0.006 : 0, detune: song.Lead == Wave.Saw ? 0.004 : 0);
                // a quiet echo an eighth later gives the tune some space
                s.Tone(tn + beat * 0.75, dur, M(midi), null, Wave.Triangle, 0.06, attack: 0.01, decay: 0.08, sustain: 0.5, release: 0.1, cutoff: 2500);
            }
        }
        return new SoundClip(file, Rate, s.Finish(0.82), loop: true);
    }

    static int NearestChordTone(int degree, int[] scale, int chordOffset, int third)
    {
        // Searches up to three scale steps either way, from below upwards, and keeps the first of
        // two equally near notes, so ties go down. Degree 7 over the chord on 10 in a minor key
        // finds 6 (its root) and 8 (its third), both one step away, and returns 6. With no match
        // the degree comes back unchanged.
        int best = degree, bestDist = int.MaxValue;
        for (int d = degree - 3; d <= degree + 3; d++)
        {
            if (d < 0) continue;
            // The remainder of a negative number is negative in C#, so 12 is added and the
            // remainder taken again to stay within 0 to 11: 2 - 10 = -8 becomes 4, a major third.
            int semis = ((scale[d % 7] - chordOffset) % 12 + 12) % 12;
            if (semis == 0 || semis == third || semis == 7)
            {
                int dist = Math.Abs(d - degree);
                if (dist < bestDist) { best = d; bestDist = dist; }
            }
        }
        return best;
    }

    /// <summary>Four bars of notes: (position in eighths, length in eighths, scale step from the previous note).</summary>
    static List<(int Pos, int Len, int Step)>[] MakeMotif(ArtRandom r, bool driving)
    {
        // Each row lists where notes start, in eighths of a bar. Rows must rise from 0 and stay
        // below 8, because the lengths are worked out from the gaps.
        int[][] rhythms = driving
            ? new[] { new[] { 0, 1, 2, 3, 4, 6 }, new[] { 0, 2, 3, 4, 5, 6, 7 }, new[] { 0, 1, 2, 4, 6 }, new[] { 0, 3, 4, 6 } }
            : new[] { new[] { 0, 2, 3, 4, 6 }, new[] { 0, 2, 4 }, new[] { 0, 1, 2, 4, 6 }, new[] { 0, 4 } };
        var bars = new List<(int, int, int)>[4];
        for (int b = 0; b < 4; b++)
        {
            var rhythm = rhythms[(b + r.Int(0, 2)) % rhythms.Length];
            // The last bar always takes the fourth rhythm. The random draw above is made all the
            // same, so removing it for this bar would change the notes that follow.
            if (b == 3) rhythm = rhythms[3];
            var list = new List<(int, int, int)>();
            for (int i = 0; i < rhythm.Length; i++)
            {
                // A note lasts until the next one starts, and the last runs to the end of the bar:
                // 0, 3, 4, 6 gives lengths 3, 1, 2, 2.
                int next = i + 1 < rhythm.Length ? rhythm[i + 1] : 8;
                int step = r.Int(-2, 3);
                // Turns about half of the zero steps into a step up, for fewer repeated notes. The
                // second draw happens only after a zero, so how many numbers a bar uses depends on
                // the values drawn.
                if (step == 0 && r.Next() < 0.5f) step = 1;
                list.Add((rhythm[i], next - rhythm[i], step));
            }
            bars[b] = list;
        }
        return bars;
    }
}
