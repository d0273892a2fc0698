/*
 * Synthesises the game's sounds from code and writes each to a WAV file under one output folder.
 * ToolCommandLine.Run deals with help and failures, while the body picks the folder and calls one
 * builder per sound. Each builder mixes notes, sweeps or noise into its own Synth, and Write
 * converts and saves the result. Conversion scales every sound to the same peak, so gains only set
 * the balance within one sound, not its loudness against the others.
 */
using Coilfall.Engine.Audio;
using Coilfall.Tools;
using Coilfall.Tools.SoundGenerator;

// Writes the game's music and effects as 16-bit mono WAV files.
const string Usage = """
    Usage: SoundGenerator [FOLDER]
      FOLDER       where BGM/ and SE/ are written (default: the repository's content/Sounds)
      -h, --help   show this text
    Exit codes: 0 written; 1 writing failed; 2 a wrong command line.
    """;

return ToolCommandLine.Run("SoundGenerator", Usage, args, () =>
{
    string? folder = null;
    foreach (string arg in args)
    {
        // The first argument without a leading dash becomes the folder; a second one, or any dash
        // argument, ends in a UsageException and exit code 2.
        folder = folder is null && !arg.StartsWith('-') ? arg : throw ToolCommandLine.Unknown(arg);
    }
    string output = folder ?? Path.Combine(FindRepository(), "content", "Sounds");
    Write(output, "BGM/MainGame.wav", MainGameTune());
    Write(output, "SE/Ambience.wav", Ambience());
    Write(output, "SE/Click.wav", Click());
    Write(output, "SE/Suction.wav", Suction());
    Write(output, "SE/Clear.wav", ClearJingle());
    return 0;
});

static void Write(string output, string relative, Synth synth)
{
    string path = Path.Combine(output, relative);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, WavFile.EncodePcm16(synth.ToPcm16(), Synth.SampleRate, 1));
    Console.WriteLine($"{path}: {synth.Length / (double)Synth.SampleRate:0.00} s");
}

// Four bars of C – Am – F – G at 100 beats a minute: bass on the beat, a plucked arpeggio in eighths,
// a bell melody on top. Notes that ring past the end wrap round to the start, so the loop is seamless.
static Synth MainGameTune()
{
    const double beat = 0.6;
    // 16 beats of 0.6 s make 9.6 s. The last melody note starts at 9.0 s and lasts 0.84 s, so its
    // final 0.24 s is mixed into the start.
    var tune = new Synth(16 * beat, loop: true);
    // MIDI note numbers, one row per bar: index 0 is the bass, and 1 to 3 are the notes the
    // arpeggio picks.
    int[][] chords = { new[] { 48, 60, 64, 67 }, new[] { 45, 57, 60, 64 }, new[] { 41, 57, 60, 65 }, new[] { 43, 59, 62, 67 } };
    int[] melody = { 76, 74, 72, 74, 72, 71, 69, 71, 69, 72, 77, 76, 74, 71, 67, 74 };
    int[] arpeggio = { 1, 2, 3, 2, 1, 2, 3, 2 };
    for (int bar = 0; bar < 4; bar++)
    {
        int[] chord = chords[bar];
        double barStart = bar * 4 * beat;
        for (int b = 0; b < 4; b++)
        {
            tune.Note(barStart + b * beat, beat * 0.95, Hz(chord[0]), b == 0 ? 0.5 : 0.35, Voice.Sine, decay: 3);
        }
        for (int e = 0; e < 8; e++)
        {
            tune.Note(barStart + e * beat / 2, beat * 0.9, Hz(chord[arpeggio[e]]), 0.18, Voice.Pluck, decay: 7);
        }
        for (int m = 0; m < 4; m++)
        {
            tune.Note(barStart + m * beat, beat * 1.4, Hz(melody[bar * 4 + m]), 0.22, Voice.Bell, decay: 3.5);
        }
    }
    return tune;
}

static Synth Ambience()
{
    var air = new Synth(6, loop: true);
    air.LoopedNoise(gain: 0.5, smoothing: 0.02, seed: 7, joinSeconds: 0.5);
    // A quiet hum whose periods fit the loop exactly (55 Hz and 82.5 Hz over 6 s).
    air.Note(0, 6, 55, 0.05, Voice.Sine, decay: 0);
    air.Note(0, 6, 82.5, 0.03, Voice.Sine, decay: 0);
    return air;
}

static Synth Click()
{
    var click = new Synth(0.07, loop: false);
    click.Note(0, 0.07, 1760, 0.6, Voice.Sine, decay: 70);
    click.Note(0, 0.05, 2640, 0.25, Voice.Sine, decay: 110);
    return click;
}

static Synth Suction()
{
    var pop = new Synth(0.2, loop: false);
    pop.Sweep(0, 0.2, 260, 980, 0.8, decay: 18);
    return pop;
}

static Synth ClearJingle()
{
    var jingle = new Synth(1.6, loop: false);
    int[] notes = { 72, 76, 79, 84 };
    for (int i = 0; i < notes.Length; i++)
    {
        double start = i * 0.12;
        // The last note starts at 0.36 s and gets the remaining 1.24 s; without a loop, anything
        // past the buffer's end would be dropped.
        double length = i == notes.Length - 1 ? 1.6 - start : 0.6;
        jingle.Note(start, length, Hz(notes[i]), i == notes.Length - 1 ? 0.5 : 0.35, Voice.Bell, decay: i == notes.Length - 1 ? 2.5 : 5);
    }
    jingle.Note(0.36, 1.2, Hz(60), 0.25, Voice.Sine, decay: 3);
    return jingle;
}

// Equal temperament from A4: 69 gives 440 Hz, 81 gives 880 Hz. Dividing by 12.0 keeps the fraction
// that integer division would lose.
static double Hz(int midiNote) => 440 * Math.Pow(2, (midiNote - 69) / 12.0);

// Climbs from the program's own folder, not the working directory, to the one holding the
// solution; the working directory is only the fallback.
static string FindRepository()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Coilfall.sln")))
        {
            return dir.FullName;
        }
    }
    return Directory.GetCurrentDirectory();
}
