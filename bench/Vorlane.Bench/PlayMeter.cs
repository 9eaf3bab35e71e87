namespace vorlane.bench;

/// <summary>
/// Measures every play of a session from the hub: its distance (the runner's distance counter summed over the
/// play's courses, read when a course is cleared and when the play ends), its score (the level score, which holds
/// the whole play with its clear bonuses, read at the same moments) and its clears. A play begins with Start or
/// Retry and ends with its death, or with a return to the title; <see cref="Finish"/> counts the play still running
/// at the end of a session (it did not die).
/// </summary>
public sealed class PlayMeter : IDisposable
{
    readonly MapGenerator generator;
    readonly Func<float> score;
    readonly Func<double> now;
    double startedAt;
    readonly Action<PlayerEvent> onPlayer;
    readonly Action<MapEvent> onMap;
    readonly Action<MenuEvent> onMenu;
    bool open;
    double distance, lastScore;
    int clears;

    public PlayMeter(MapGenerator generator, Func<float> score, Func<double>? now = null)
    {
        this.generator = generator;
        this.score = score;
        this.now = now ?? (static () => 0);
        onPlayer = OnPlayer;
        onMap = OnMap;
        onMenu = OnMenu;
        Signals.Get<PlayerStateEvent>().AddListener(onPlayer);
        Signals.Get<MapStateEvent>().AddListener(onMap);
        Signals.Get<MenuStateEvent>().AddListener(onMenu);
    }

    /// <summary>Plays that ended: distance, score, clears, whether a death ended it and its game seconds.</summary>
    public List<(double distance, double score, int clears, bool died, double seconds)> Ended { get; } = new();

    float Counter => generator.playerM?.LocationCounter ?? 0f;

    void OnMenu(MenuEvent e)
    {
        if (e is MenuEvent.Start or MenuEvent.ReStart or MenuEvent.BackTitle) End();
        if (e is MenuEvent.Start or MenuEvent.ReStart)
        {
            open = true;
            startedAt = now();
            distance = 0;
            lastScore = 0;
            clears = 0;
        }
    }

    void OnMap(MapEvent e)
    {
        if (e != MapEvent.Next || !open) return;
        distance += Counter;
        lastScore = score();
        clears++;
    }

    void OnPlayer(PlayerEvent e)
    {
        if (e != PlayerEvent.Dead || !open) return;
        distance += Counter;
        lastScore = score();
        End(died: true);
    }

    /// <summary>Counts the play still running (its distance and score so far), as one that no death ended.</summary>
    public void Finish()
    {
        if (!open) return;
        distance += Counter;
        lastScore = score();
        End();
    }

    void End(bool died = false)
    {
        if (!open) return;
        open = false;
        Ended.Add((distance, lastScore, clears, died, now() - startedAt));
    }

    public void Dispose()
    {
        Signals.Get<PlayerStateEvent>().RemoveListener(onPlayer);
        Signals.Get<MapStateEvent>().RemoveListener(onMap);
        Signals.Get<MenuStateEvent>().RemoveListener(onMenu);
    }
}
