namespace vorlane;

/// <summary>
/// Counts what happened in a run for the report: plays, deaths by cause, clears. It only listens to the hub.
/// </summary>
public sealed class RunStats : IDisposable
{
    readonly Action<PlayerEvent> onPlayer;
    readonly Action<MapEvent> onMap;
    string? cause;
    bool deadThisPlay;

    public RunStats()
    {
        onPlayer = OnPlayer;
        onMap = OnMap;
        Signals.Get<PlayerStateEvent>().AddListener(onPlayer);
        Signals.Get<MapStateEvent>().AddListener(onMap);
    }

    public int Plays { get; private set; }
    public int WallDeaths { get; private set; }
    public int FallDeaths { get; private set; }
    public int Clears { get; private set; }

    void OnMap(MapEvent e)
    {
        if (e == MapEvent.Created) { Plays++; cause = null; deadThisPlay = false; }
        else if (e == MapEvent.Cleared) Clears++;
    }

    void OnPlayer(PlayerEvent e)
    {
        switch (e)
        {
            case PlayerEvent.WallDie: cause ??= "wall"; break;
            case PlayerEvent.Falling: cause ??= "fall"; break;
            case PlayerEvent.Dead when !deadThisPlay:
                deadThisPlay = true;
                if (cause == "wall") WallDeaths++;
                else FallDeaths++;
                break;
        }
    }

    public void Dispose()
    {
        Signals.Get<PlayerStateEvent>().RemoveListener(onPlayer);
        Signals.Get<MapStateEvent>().RemoveListener(onMap);
    }
}
