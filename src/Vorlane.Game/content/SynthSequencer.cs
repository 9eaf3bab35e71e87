namespace vorlane;

/// <summary>
/// A step sequencer: plays patterns of steps (sixteenths at four steps a beat) at a tempo. A pattern is text,
/// one token a step: a note ("C4", "F#5", "Bb3") starts a note, "-" holds the previous one, "." rests,
/// "x" / "X" strike a drum patch softly / accented at its own frequency; "|" marks bars for the reader.
/// </summary>
public sealed class SynthSequencer
{
    readonly double stepSeconds;

    public SynthSequencer(float bpm, int stepsPerBeat = 4)
    {
        Bpm = bpm;
        stepSeconds = 60.0 / bpm / stepsPerBeat;
    }

    public float Bpm { get; }
    public float StepSeconds => (float)stepSeconds;

    /// <summary>Sample index where step <paramref name="step"/> begins.</summary>
    public int StepSample(int step) => (int)Math.Round(step * stepSeconds * Synth.SampleRate);

    /// <summary>Seconds for <paramref name="steps"/> steps.</summary>
    public float Seconds(int steps) => (float)(steps * stepSeconds);

    /// <summary>
    /// Renders <paramref name="pattern"/> from <paramref name="startStep"/>; notes are held for
    /// <paramref name="gate"/> of their written length. Returns the number of steps the pattern spans.
    /// </summary>
    public int Play(float[] buffer, string pattern, SynthPatch patch, int startStep = 0, int transpose = 0,
        float gate = 0.85f, bool wrap = true, uint seed = 1)
    {
        var tokens = Tokens(pattern);
        for (int i = 0; i < tokens.Count; i++)
        {
            var tok = tokens[i];
            if (tok == "-" || tok == ".") continue;
            int length = 1;
            while (i + length < tokens.Count && tokens[i + length] == "-") length++;
            float seconds = (float)(length * stepSeconds) * gate;
            uint noteSeed = seed + (uint)(startStep + i) * 7919u;
            if (tok == "x" || tok == "X")
            {
                Synth.Note(buffer, StepSample(startStep + i), patch.BaseFrequency, seconds, patch,
                    tok == "X" ? 1f : 0.6f, wrap, noteSeed);
                continue;
            }
            int midi = ParseNote(tok) + transpose;
            Synth.Note(buffer, StepSample(startStep + i), Synth.Frequency(midi), seconds, patch, 1f, wrap, noteSeed);
        }
        return tokens.Count;
    }

    /// <summary>The steps of a pattern, bar marks removed.</summary>
    public static List<string> Tokens(string pattern)
    {
        var list = new List<string>();
        foreach (var t in pattern.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            if (t != "|") list.Add(t);
        return list;
    }

    /// <summary>MIDI number of a note name such as "C4" (60), "F#5", "Bb3".</summary>
    public static int ParseNote(string name)
    {
        if (name.Length < 2) throw new FormatException($"not a note: '{name}'");
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"not a note: '{name}'"),
        };
        int pos = 1;
        if (name[pos] == '#') { semitone++; pos++; }
        else if (name[pos] == 'b') { semitone--; pos++; }
        if (!int.TryParse(name.AsSpan(pos), out int octave)) throw new FormatException($"not a note: '{name}'");
        return 12 * (octave + 1) + semitone;
    }
}
