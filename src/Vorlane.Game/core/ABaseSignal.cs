namespace vorlane;

public abstract class ABaseSignal : ISignal
{
    protected string _hash = string.Empty;

    /// <summary>The full name of the concrete class, computed on first read.</summary>
    public virtual string Hash
    {
        get
        {
            if (_hash.Length == 0) _hash = GetType().FullName ?? GetType().Name;
            return _hash;
        }
    }

    /// <summary>Drops every handler (tests start each scenario from a clean hub).</summary>
    internal abstract void ClearListeners();
}
