namespace vorlane;

/// <summary>Which output of the state-variable filter a voice uses.</summary>
public enum SynthFilterMode { None, Lowpass, Highpass, Bandpass }
