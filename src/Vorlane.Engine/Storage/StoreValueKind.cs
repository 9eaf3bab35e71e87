namespace vorlane.engine;

/// <summary>The type a key of the store holds.</summary>
public enum StoreValueKind
{
    Int,
    Float,
    Bool,
    String,
}
