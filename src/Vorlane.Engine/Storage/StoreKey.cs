namespace vorlane.engine;

/// <summary>
/// A key the store knows: its type and, for numbers, the range a good value lies in. Known keys are checked when the
/// file is read (all problems in one line) and are never dropped to keep the file under its size cap.
/// </summary>
public sealed record StoreKey(string Name, StoreValueKind Kind, double Min = double.MinValue, double Max = double.MaxValue);
