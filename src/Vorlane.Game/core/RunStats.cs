namespace vorlane;

/// <summary>
/// Counts what happened in a run for the report: plays (starts and retries), deaths by cause, clears, and the score
/// each play ended with. It only listens to the hub.
/// </summary>
public sealed class RunStats : IDisposable
{
    readonly Action<PlayerEvent> onPlayer;
    readonly Action<MapEvent> onMap;
    readonly Action<MenuEvent> onMenu;
    readonly Func<float>? score;
    /// <summary>
    /// First cause reported since the last Created; later ones are ignored, so Falling followed by
    /// WallDie still counts as a fall.
    /// </summary>
    string? cause;
    bool deadThisPlay;

    /// <param name="score">Reads the play's score as it stands (the level score's); null: no play scores kept.</param>
    public RunStats(Func<float>? score = null)
    {
        this.score = score;
        onPlayer = OnPlayer;
        onMap = OnMap;
        onMenu = OnMenu;
        Signals.Get<PlayerStateEvent>().AddListener(onPlayer);
        Signals.Get<MapStateEvent>().AddListener(onMap);
        Signals.Get<MenuStateEvent>().AddListener(onMenu);
    }

    public int Plays { get; private set; }
    public int WallDeaths { get; private set; }
    public int FallDeaths { get; private set; }
    public int Clears { get; private set; }
    /// <summary>The score of every play that ended in a game over, in order, read when its runner died.</summary>
    public List<float> PlayScores { get; } = new();

    void OnMap(MapEvent e)
    {
        if (e == MapEvent.Created) { cause = null; deadThisPlay = false; }
        else if (e == MapEvent.Cleared) Clears++;
    }

    void OnMenu(MenuEvent e)
    {
        if (e is MenuEvent.Start or MenuEvent.ReStart) Plays++;
    }

    void OnPlayer(PlayerEvent e)
    {
        switch (e)
        {
            case PlayerEvent.WallDie: cause ??= "wall"; break;
            case PlayerEvent.Falling: cause ??= "fall"; break;
            case PlayerEvent.Dead when !deadThisPlay:
                deadThisPlay = true;
                if (score != null) PlayScores.Add(score());
                if (cause == "wall") WallDeaths++;
                else FallDeaths++;
                break;
        }
    }

    public void Dispose()
    {
        Signals.Get<PlayerStateEvent>().RemoveListener(onPlayer);
        Signals.Get<MapStateEvent>().RemoveListener(onMap);
        Signals.Get<MenuStateEvent>().RemoveListener(onMenu);
    }
}
