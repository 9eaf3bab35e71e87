namespace vorlane;

/// <summary>Oscillator shapes of the sound synthesiser.</summary>
public enum SynthWaveform { Sine, Square, Saw, Triangle, Noise }
