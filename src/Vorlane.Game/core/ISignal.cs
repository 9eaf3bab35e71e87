namespace vorlane;

/// <summary>A signal class of the event hub, identified by its full class name.</summary>
public interface ISignal
{
    string Hash { get; }
}
