using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// The games service of the online leaderboard server. Sign-in registers an anonymous player the first time and
/// keeps it in profile.json; a new best is put in the outbox with the session's replay up to the frame the game kept it, and
/// a sender on the frame routine sends it, polls its verification and retries with back-off; the leaderboard screen
/// shows everybody's board (Global) and this machine's scores (This device). Requests run on the thread pool; their
/// results come back through a queue that the frame routine empties, so every completion and every change of state
/// happens on the main thread, and no frame waits for the network or the disk.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Shutdown, its end of life, disposes the client; the quit source has no timer to release")]
public sealed class OnlineGamesService : IGamesService
{
    static readonly string TAG = typeof(OnlineGamesService).FullName!;
    public const int BoardRows = GlobalBoard.MaxRows;
    static readonly TimeSpan MaxBackoff = TimeSpan.FromMinutes(5);
    static readonly TimeSpan MaxPollDelay = TimeSpan.FromSeconds(30);
    static readonly TimeSpan ReviewPollDelay = TimeSpan.FromMinutes(10);

    readonly Scene scene;
    readonly SceneObject? overlayParent;
    readonly LeaderboardClient client;
    readonly SessionInput? session;
    readonly Func<float>? playScore;
    readonly string build;
    readonly PlayerProfile profile;
    readonly ScoreOutbox outbox;
    readonly LocalLeaderboard local;
    readonly BackgroundFileWriter outboxWriter, profileWriter;
    readonly ConcurrentQueue<Action> results = new();
    readonly CancellationTokenSource quit = new();
    readonly List<(Action<SignInStatus> done, SignInStatus status)> pendingAuths = new();
    readonly List<(Action<bool> done, bool ok)> pendingReports = new();
    readonly List<(long frame, long score)> playEnds = new();
    readonly Func<bool> tick;
    readonly Action<string> uiListener;
    Action<SignInStatus>? registrationFor;
    bool stopped, activated, signedIn, inPlay, wantRegistration, registering, submitBusy, boardBusy, renameBusy, boardWanted, shutDown;
    DateTime registerAtUtc, renameAtUtc, tokenAtUtc;
    int registerAttempts, renameAttempts, tokenAttempts, unknownAttempts;
    OnlineLeaderboardScreen? screen;

    /// <param name="server">The server's base URL (http or https).</param>
    /// <param name="dataDir">Folder of profile.json, outbox.json and leaderboard.json.</param>
    /// <param name="session">The session's input; without it no score can be proved, so none is sent.</param>
    /// <param name="playScore">The score of the play under way (read when a play ends).</param>
    /// <param name="build">The build id the submissions carry (what `vorlane --version` prints).</param>
    public OnlineGamesService(Scene scene, SceneObject? overlayParent, string dataDir, Uri server, SessionInput? session,
        Func<float>? playScore, string build, HttpMessageHandler? handler = null)
    {
        this.scene = scene;
        this.overlayParent = overlayParent;
        this.session = session;
        this.playScore = playScore;
        this.build = build;
        client = new LeaderboardClient(server, handler);
        profile = new PlayerProfile(Path.Combine(dataDir, "profile.json"));
        outbox = new ScoreOutbox(Path.Combine(dataDir, "outbox.json"));
        local = new LocalLeaderboard(Path.Combine(dataDir, "leaderboard.json"));
        // A queued best that cannot be saved is the player's to know of: on the console, and tried again.
        outboxWriter = new BackgroundFileWriter(outbox.FilePath, ownerOnly: false,
            ex => results.Enqueue(() => Notice("cannot save " + outbox.FilePath + ": " + ex.Message + "; the queued bests are kept in memory and the save is tried again")),
            () => results.Enqueue(() => Notice("saved " + outbox.FilePath + " again")));
        profileWriter = new BackgroundFileWriter(profile.FilePath, ownerOnly: true,
            ex => results.Enqueue(() => Notice("cannot save " + profile.FilePath + ": " + ex.Message + "; the save is tried again")),
            () => results.Enqueue(() => Notice("saved " + profile.FilePath + " again")));
        tick = Tick;
        uiListener = OnUiEvent;
        scene.UI.AddListener(uiListener);
        scene.Scheduler.StartRoutine(tick);
    }

    public PlayerProfile Profile => profile;
    public ScoreOutbox Outbox => outbox;
    public LocalLeaderboard LocalBoard => local;
    public GlobalBoard? Board { get; private set; }
    /// <summary>Why the last load of the board failed, or null when it worked (or none was tried).</summary>
    public string? BoardProblem { get; private set; }
    /// <summary>Which kind of failure <see cref="BoardProblem"/> is.</summary>
    public ServerFailure BoardFailure { get; private set; }
    /// <summary>Why the server did not take this device's token last time, while it is backed off; null once it does.</summary>
    public string? TokenProblem { get; private set; }
    public bool BoardLoading => boardBusy || boardWanted;
    public bool IsSignedIn => signedIn;
    /// <summary>True when this session was not issued by the server: its bests stay on this device, never ranked.</summary>
    public bool SessionOffline => session != null && session.Issued == null;
    /// <summary>Why the last sign-in or request to the server failed; null after one that worked.</summary>
    public string? Offline { get; private set; }
    /// <summary>The server's last word on a name chosen here, when it refused it.</summary>
    public string? NameProblem { get; private set; }
    public string CurrentBoardId { get; private set; } = GameSettings.LeaderboardId;
    /// <summary>True while the Global tab shows today's daily board instead of this session's own.</summary>
    public bool ShowingDaily { get; private set; }
    /// <summary>The board the Global tab shows.</summary>
    public string ShownBoardId => ShowingDaily ? DailyToggle.TodayBoard(DateTime.UtcNow) : CurrentBoardId;

    /// <summary>Switches the Global tab to today's daily board (or back) and loads it.</summary>
    public void ShowDailyBoard(bool daily)
    {
        if (ShowingDaily == daily) return;
        ShowingDaily = daily;
        Board = null;
        boardWanted = true;
        screen?.Refresh();
        Work();
    }
    public OnlineLeaderboardScreen? Screen => screen;
    /// <summary>WATCH on the Global tab: re-run a ranked entry's session (its submission id) as a session of its own.</summary>
    public Action<string>? WatchRequested { get; set; }
    public bool IsLeaderboardOpen => screen != null && screen.SceneObject.ActiveSelf;
    public Button? CloseButton => screen?.CloseButton;

    /// <summary>Whether requests are in flight (the quit drain waits for these).</summary>
    public bool Busy => registering || submitBusy || boardBusy || renameBusy || pendingAuths.Count > 0 || !results.IsEmpty;

    public void Activate()
    {
        if (activated) return;
        activated = true;
        // Each file on its own: a damaged one costs its own content only, never the others' loads.
        profile.Load();
        outbox.Load();
        local.Load();
        if (outbox.NeedsSave) SaveOutbox();
        if (profile.NeedsSave) SaveProfile();
    }

    public void Authenticate(SignInInteractivity mode, Action<SignInStatus> completed)
    {
        if (!activated) pendingAuths.Add((completed, SignInStatus.DeveloperError));
        else if (stopped) pendingAuths.Add((completed, SignInStatus.InternalError));
        else if (registrationFor != null || pendingAuths.Count > 0) pendingAuths.Add((completed, SignInStatus.AlreadyInProgress));
        // A player registered before signs in from the stored profile at once, as the local service does: the screen a
        // sign-in opens must open on the frame it opens in a replay of this session, whatever the network does.
        else if (signedIn || profile.HasIdentity) pendingAuths.Add((completed, SignInStatus.Success));
        else
        {
            registrationFor = completed;
            // A registration already on its way (after the server forgot our token) answers this sign-in too.
            if (!registering) StartRegistration();
        }
    }

    public void ReportScore(long score, string boardId, Action<bool> completed)
    {
        bool ok = signedIn && score >= 0 && LocalLeaderboard.IsValidBoardId(boardId);
        if (ok)
        {
            // A zero (the best reported at a first sign-in) is no run to list.
            if (score > 0 && local.Add(boardId, new LeaderboardEntry(profile.Name, score, TrimToSeconds(DateTime.Now)))) local.Save();
            ok = !stopped && Claim(score, boardId);
        }
        pendingReports.Add((completed, ok));
    }

    public void ShowLeaderboard(string boardId)
    {
        if (!signedIn) return;
        CurrentBoardId = LocalLeaderboard.IsValidBoardId(boardId) ? boardId : GameSettings.LeaderboardId;
        screen ??= OnlineLeaderboardScreen.Build(scene, ServiceUi.Root(scene, overlayParent, "GamesOverlay"), this);
        screen.Open(LeaderboardTab.Global);
        boardWanted = true;
        Work();
    }

    public void CloseLeaderboard() => screen?.Close();

    /// <summary>
    /// A name chosen on the screen: checked as the server checks it, kept in the profile and sent when the server can
    /// be reached. Returns the reason when the name is not usable.
    /// </summary>
    public string? Rename(string name)
    {
        var problem = NameProblemOf(name);
        if (problem != null) return problem;
        name = name.Normalize(NormalizationForm.FormC).Trim();
        if (name == profile.Name && !profile.NameUnsent) return null;
        profile.SetName(name, unsent: true);
        NameProblem = null;
        renameAttempts = 0;
        renameAtUtc = DateTime.MinValue;
        SaveProfile();
        Work();
        return null;
    }

    /// <summary>Why a name would be refused (the server's rules), or null when it is fine.</summary>
    public static string? NameProblemOf(string? raw)
    {
        if (raw == null) return "a name is required";
        string name;
        try { name = raw.Normalize(NormalizationForm.FormC).Trim(); }
        catch (ArgumentException) { return "a name must be valid text"; }
        if (name.Length == 0) return "a name is required";
        int count = 0;
        bool lastSpace = false;
        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsSurrogate(name[i]) && !(char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])))
                return "a name must be valid text";
            var cat = CharUnicodeInfo.GetUnicodeCategory(name, i);
            if (char.IsHighSurrogate(name[i])) i++;
            count++;
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.Surrogate or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return "only printable characters";
            if (cat == UnicodeCategory.SpaceSeparator)
            {
                if (name[i] != ' ' || lastSpace) return "single plain spaces only";
                lastSpace = true;
            }
            else lastSpace = false;
        }
        if (count > LocalLeaderboard.MaxNameLength) return "at most " + LocalLeaderboard.MaxNameLength + " characters";
        // The local board keeps the same name; it takes no surrogate pairs.
        return LocalLeaderboard.IsValidName(name) ? null : "only printable characters";
    }

    // ---- claims: which play proves a score ----

    /// <summary>
    /// A score to put on the server, with the session's input up to the moment the game kept it: a best made during a
    /// play (at a clear or at its game over) goes out at once, whatever way the play then ends (the title, a pause's
    /// TITLE, a quit, the All Clear view); a higher best of the same play later replaces it while it waits. A best of a
    /// play that ended earlier in this session goes out with the input up to that end. A score no play of this session
    /// made (a best from before), or one made in a session the server did not issue, stays on this device.
    /// </summary>
    bool Claim(long score, string boardId)
    {
        if (outbox.Covers(boardId, score)) return true;
        // A zero (the best reported at a first sign-in) is no run to prove.
        if (session == null || score <= 0) return false;
        if (session.Issued == null)
        {
            if (LUtil.Level <= 2) LUtil.i(TAG, "best " + score + " was made in an offline session; it stays on this device");
            return false;
        }
        for (int i = playEnds.Count - 1; i >= 0; i--)
            if (playEnds[i].score == score) return Queue(score, boardId, playEnds[i].frame);
        // A best of the play under way (an older best reported at a sign-in mid-play is not this play's): the game has
        // kept it in this frame, so the input up to this frame reproduces it.
        if (inPlay && playScore != null && ScoreNumber.Whole(playScore()) == score) return Queue(score, boardId, scene.Clock.Frames);
        if (LUtil.Level <= 2) LUtil.i(TAG, "best " + score + " was not made in this session; it stays on this device");
        return false;
    }

    void OnUiEvent(string name)
    {
        switch (name)
        {
            case "GameStarted" or "GameReStarted":
                inPlay = true;
                break;
            case "BackTitle":
                inPlay = false;
                break;
            case "GameOver":
                if (!inPlay) break;
                inPlay = false;
                playEnds.Add((scene.Clock.Frames, playScore != null ? ScoreNumber.Whole(playScore()) : -1));
                break;
        }
    }

    bool Queue(long score, string boardId, long endFrame)
    {
        var log = session!.UpTo(endFrame).Write();
        if (log.Length > ScoreOutbox.MaxReplayChars)
        {
            LUtil.e(TAG, "the replay of best " + score + " is " + log.Length + " characters, more than the outbox takes; it stays on this device");
            return false;
        }
        var now = DateTime.UtcNow;
        outbox.Add(new OutboxEntry
        {
            Id = Guid.NewGuid().ToString("N"),
            Board = boardId,
            Score = score,
            Build = build,
            Replay = log,
            Prefs = PrefsJson(session),
            Session = session.Issued?.Token,
            State = OutboxState.Queued,
            CreatedUtc = now,
            NextAttemptUtc = now,
        });
        SaveOutbox();
        if (LUtil.Level <= 2) LUtil.i(TAG, "best " + score + " queued for the leaderboard");
        screen?.Refresh();
        return true;
    }

    /// <summary>The stored values that change play, under their keys in prefs.json.</summary>
    static string PrefsJson(SessionInput s)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteBoolean(Parameters.KEY_TUTORIAL, s.TutorialDone);
            w.WriteNumber(Parameters.KEY_CLEAREDLEVEL, s.ClearedLevel);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    // ---- the frame routine ----

    bool Tick()
    {
        if (shutDown) return false;
        if (stopped)
        {
            AnswerWhileStopped();
            return true;
        }
        try
        {
            Deliver();
            Work();
        }
        catch (Exception ex)
        {
            Stop(ex);
        }
        return true;
    }

    /// <summary>After a stop, sign-ins fail and reports complete on the next frame, as they always do.</summary>
    void AnswerWhileStopped()
    {
        if (pendingAuths.Count > 0)
        {
            var due = pendingAuths.ToArray();
            pendingAuths.Clear();
            foreach (var (done, _) in due) SafeCall(() => done(SignInStatus.InternalError));
        }
        if (pendingReports.Count > 0)
        {
            var due = pendingReports.ToArray();
            pendingReports.Clear();
            foreach (var (done, ok) in due) SafeCall(() => done(ok));
        }
    }

    /// <summary>
    /// The last resort for a fault nobody foresaw: one error line, and the online board is off for this session while
    /// the game, its local board and the files go on. Sign-ins waiting on it are answered.
    /// </summary>
    void Stop(Exception ex)
    {
        stopped = true;
        Offline = "the online leaderboard stopped after an internal error (" + ex.GetType().Name + ")";
        LUtil.e(TAG, "the online leaderboard is off for this session: " + ex.GetType().Name + ": " + LogText.Quote(ex.Message));
        if (registrationFor is { } waiting)
        {
            registrationFor = null;
            pendingAuths.Add((waiting, SignInStatus.InternalError));
        }
        while (results.TryDequeue(out _)) { }
        registering = submitBusy = boardBusy = renameBusy = false;
        boardWanted = false;
        SafeCall(() => screen?.Refresh());
    }

    static void SafeCall(Action a)
    {
        try { a(); }
        catch (Exception ex) { LUtil.e(TAG, "after the online leaderboard stopped: " + ex.GetType().Name); }
    }

    /// <summary>Runs the results that came back, then the completions due this frame.</summary>
    void Deliver()
    {
        while (results.TryDequeue(out var apply)) apply();
        if (pendingAuths.Count > 0)
        {
            var due = pendingAuths.ToArray();
            pendingAuths.Clear();
            foreach (var (done, status) in due)
            {
                if (status == SignInStatus.Success && !signedIn) signedIn = true;
                done(status);
            }
        }
        if (pendingReports.Count > 0)
        {
            var due = pendingReports.ToArray();
            pendingReports.Clear();
            foreach (var (done, ok) in due) done(ok);
        }
    }

    /// <summary>Starts the requests that are due: at most one of each kind at a time.</summary>
    void Work()
    {
        if (shutDown || stopped || !activated) return;
        var now = DateTime.UtcNow;
        if (!profile.HasIdentity)
        {
            if (wantRegistration && !registering && now >= registerAtUtc) StartRegistration();
            return;
        }
        // A token the server refused waits out its back-off before any request carries it again.
        bool tokenDue = now >= tokenAtUtc;
        if (tokenDue && profile.NameUnsent && !renameBusy && now >= renameAtUtc) StartRename();
        if (tokenDue && !submitBusy)
        {
            var entries = outbox.Entries;
            for (int i = 0; i < entries.Count; i++) // by index: an interface's enumerator is an allocation a frame
            {
                var e = entries[i];
                if (e.Decided || e.NextAttemptUtc > now) continue;
                if (e.State == OutboxState.Queued) StartSubmit(e);
                else StartPoll(e);
                break;
            }
        }
        if (boardWanted && !boardBusy) StartBoard();
    }

    void Run(Func<CancellationToken, Task<ApiResult>> call, Action<ApiResult> done)
    {
        var token = quit.Token;
        Task.Run(async () =>
        {
            ApiResult r;
            try { r = await call(token).ConfigureAwait(false); }
            catch (OperationCanceledException) { r = ApiResult.Unreachable("cancelled"); }
            catch (Exception ex)
            {
                // Whatever went wrong, the result comes back, or the request's kind would stay busy for good.
                r = ApiResult.Unreachable(ex.GetType().Name);
            }
            results.Enqueue(() => done(r));
        });
    }

    void StartRegistration()
    {
        registering = true;
        var name = profile.Name;
        Run(ct => client.Register(name, ct), r =>
        {
            registering = false;
            var id = r.Text("playerId");
            var token = r.Text("token");
            SignInStatus status;
            if (r.Ok && PlayerProfile.IsValidId(id) && PlayerProfile.IsValidToken(token))
            {
                profile.SetIdentity(id!, token!);
                // The server may number a name another player holds ("Player 2"): the board shows that one.
                string given = r.Text("name") is { } g && LocalLeaderboard.IsValidName(g) ? g : name;
                if (profile.Name == name) profile.SetName(given, false);
                else profile.SetName(name, profile.NameUnsent);
                SaveProfile();
                wantRegistration = false;
                registerAttempts = 0;
                Offline = null;
                if (LUtil.Level <= 2) LUtil.i(TAG, "registered a new player with the leaderboard server");
                status = SignInStatus.Success;
            }
            else
            {
                status = r.NoAnswer ? SignInStatus.NetworkError
                    : r.Ok ? SignInStatus.InternalError
                    : r.Status is 401 or 403 ? SignInStatus.NotAuthenticated
                    : r.Status == 404 ? SignInStatus.DeveloperError
                    : r.Status >= 500 ? SignInStatus.InternalError
                    : SignInStatus.Failed;
                Offline = r.NoAnswer ? "the leaderboard server cannot be reached (" + r.Problem + ")" : "the leaderboard server refused the sign-in (" + (r.Ok ? "no player in its answer" : r.Problem) + ")";
                LUtil.w(TAG, "sign-in failed: " + Offline);
                registerAtUtc = DateTime.UtcNow + Backoff(++registerAttempts, r.RetryAfter);
            }
            if (registrationFor is { } done)
            {
                registrationFor = null;
                pendingAuths.Add((done, status));
            }
            screen?.Refresh();
        });
    }

    void StartSubmit(OutboxEntry e)
    {
        submitBusy = true;
        string token = profile.Token!;
        string board = e.Board, bld = e.Build, replay = e.Replay, prefs = e.Prefs;
        string? issued = e.Session;
        long score = e.Score;
        Run(ct => client.Submit(token, board, score, bld, replay, prefs, issued, ct), r =>
        {
            submitBusy = false;
            var now = DateTime.UtcNow;
            if (r.Ok)
            {
                var id = r.Text("submissionId");
                TokenTaken();
                TokenOwner(r);
                if (PlayerProfile.IsValidId(id))
                {
                    e.State = OutboxState.Pending;
                    e.SubmissionId = id;
                    e.Reason = null;
                    e.Attempts = 0;
                    e.NextAttemptUtc = now + PollDelay(0);
                }
                else Decide(e, OutboxState.Rejected, "the server's answer named no submission", null);
                Offline = null;
            }
            else if (r.Status == 401) TokenRefused(r);
            else if (r.Transient) Retry(e, r);
            else
            {
                Offline = null;
                Decide(e, OutboxState.Rejected, r.Problem, null);
            }
            SaveOutbox();
            screen?.Refresh();
        });
    }

    void StartPoll(OutboxEntry e)
    {
        submitBusy = true;
        string token = profile.Token!;
        string id = e.SubmissionId!;
        Run(ct => client.Status(token, id, ct), r =>
        {
            submitBusy = false;
            if (r.Ok)
            {
                Offline = null;
                switch (r.Text("status"))
                {
                    case "accepted":
                        Decide(e, OutboxState.Accepted, null, r.Number("rank") is { } rank && rank >= 1 ? rank : null);
                        if (IsLeaderboardOpen) boardWanted = true;
                        break;
                    case "rejected":
                        Decide(e, OutboxState.Rejected, LeaderboardClient.Clean(r.Text("reason") ?? "no reason given", ScoreOutbox.MaxReasonLength), null);
                        break;
                    case "review":
                        // An operator decides; that takes hours, not seconds.
                        if (e.State != OutboxState.Review && LUtil.Level <= 2) LUtil.i(TAG, "best " + e.Score + " is held for review");
                        e.State = OutboxState.Review;
                        e.Reason = LeaderboardClient.Clean(r.Text("reason") ?? "held for review", ScoreOutbox.MaxReasonLength);
                        e.NextAttemptUtc = DateTime.UtcNow + ReviewPollDelay;
                        break;
                    default:
                        e.NextAttemptUtc = DateTime.UtcNow + PollDelay(++e.Attempts);
                        break;
                }
            }
            else if (r.Status == 401) TokenRefused(r);
            else if (r.Status == 404) Decide(e, OutboxState.Rejected, "the server has no record of this submission", null);
            else Retry(e, r);
            SaveOutbox();
            screen?.Refresh();
        });
    }

    void Decide(OutboxEntry e, OutboxState state, string? reason, long? rank)
    {
        e.State = state;
        e.Reason = string.IsNullOrEmpty(reason) ? null : reason;
        e.Rank = rank;
        e.Replay = "";
        if (LUtil.Level <= 2) LUtil.i(TAG, "best " + e.Score + (state == OutboxState.Accepted ? " accepted" : " rejected: " + e.Reason));
    }

    void Retry(OutboxEntry e, ApiResult r)
    {
        e.Attempts++;
        e.NextAttemptUtc = DateTime.UtcNow + Backoff(e.Attempts, r.RetryAfter);
        // Kept with a waiting entry so the screen can say why it waits; a verdict replaces it.
        if (!e.Decided) e.Reason = LeaderboardClient.Clean(r.Problem, ScoreOutbox.MaxReasonLength) is { Length: > 0 } why ? why : null;
        if (r.NoAnswer) Offline = "the leaderboard server cannot be reached (" + r.Problem + ")";
        else if (r.Redirect) Offline = r.Problem;
    }

    /// <summary>
    /// A 401. Only a server that says it knows no such player gets a new one registered; any other 401 (a proxy that
    /// drops the header, a server having a bad moment) keeps the player and backs off, so that no loop of
    /// registrations leaves ghost players behind.
    /// </summary>
    void TokenRefused(ApiResult r)
    {
        if (r.UnknownPlayer)
        {
            Unrecognised();
            return;
        }
        var wait = Backoff(++tokenAttempts, r.RetryAfter);
        tokenAtUtc = DateTime.UtcNow + wait;
        TokenProblem = "the server did not take this device's player (" + r.Problem + ")";
        Offline = TokenProblem;
        if (tokenAttempts == 1 || LUtil.Level <= 2)
            LUtil.w(TAG, TokenProblem + "; the player is kept, trying again in " + Math.Ceiling(wait.TotalSeconds).ToString(CultureInfo.InvariantCulture) + " s");
    }

    /// <summary>
    /// An authenticated answer names the player the token belongs to. A profile whose id is another player's (a file
    /// pieced together from two) would show that player's rank while submitting as this one: the token's word holds.
    /// </summary>
    void TokenOwner(ApiResult r)
    {
        var owner = r.Text("playerId");
        if (!PlayerProfile.IsValidId(owner) || owner == profile.PlayerId || profile.Token == null) return;
        LUtil.w(TAG, "the stored player id is not the one the server gives this device's token; the server's is kept");
        profile.SetIdentity(owner!, profile.Token);
        SaveProfile();
        boardWanted |= IsLeaderboardOpen;
    }

    void TokenTaken()
    {
        tokenAttempts = 0;
        unknownAttempts = 0;
        tokenAtUtc = DateTime.MinValue;
        TokenProblem = null;
    }

    /// <summary>The server does not know our token (a new server, a reset): a new player is registered.</summary>
    void Unrecognised()
    {
        LUtil.w(TAG, "the leaderboard server does not know this player; registering a new one");
        profile.ForgetIdentity();
        SaveProfile();
        wantRegistration = true;
        // A server that forgets each new player at once gets registrations at the back-off's pace, not a loop.
        registerAtUtc = unknownAttempts++ == 0 ? DateTime.MinValue : DateTime.UtcNow + Backoff(unknownAttempts, null);
    }

    void StartRename()
    {
        renameBusy = true;
        string token = profile.Token!, name = profile.Name;
        Run(ct => client.Rename(token, name, ct), r =>
        {
            renameBusy = false;
            if (r.Ok)
            {
                TokenTaken();
                TokenOwner(r);
                if (profile.Name == name) profile.SetName(name, unsent: false);
                renameAttempts = 0;
                Offline = null;
                boardWanted |= IsLeaderboardOpen;
            }
            else if (r.Status == 401) TokenRefused(r);
            else if (r.Transient) renameAtUtc = DateTime.UtcNow + Backoff(++renameAttempts, r.RetryAfter);
            else
            {
                NameProblem = r.Problem;
                if (profile.Name == name) profile.SetName(name, unsent: false);
            }
            SaveProfile();
            screen?.Refresh();
        });
    }

    void StartBoard()
    {
        boardWanted = false;
        boardBusy = true;
        string board = ShownBoardId;
        string? player = profile.PlayerId;
        Run(ct => client.Board(board, player, BoardRows, ct), r =>
        {
            boardBusy = false;
            var loaded = r.Ok ? GlobalBoard.Read(r.Body, DateTime.UtcNow) : null;
            if (loaded != null)
            {
                Board = loaded;
                BoardProblem = null;
                Offline = null;
            }
            else
            {
                BoardFailure = r.Failure;
                BoardProblem = r.NoAnswer ? "the leaderboard server cannot be reached (" + r.Problem + ")" : r.Ok ? "an answer without a board" : r.Problem;
                if (r.NoAnswer) Offline = "the leaderboard server cannot be reached (" + r.Problem + ")";
            }
            screen?.Refresh();
        });
    }

    static void Notice(string msg) => LUtil.notice(TAG, msg);

    static TimeSpan Backoff(int attempts, TimeSpan? retryAfter)
    {
        double seconds = Math.Min(MaxBackoff.TotalSeconds, 2 * Math.Pow(2, Math.Min(attempts, 20) - 1));
        // Jitter from the process's own generator: the game's random generator belongs to play.
        seconds *= 0.75 + 0.5 * Random.Shared.NextDouble();
        if (retryAfter is { } ra && ra.TotalSeconds > seconds) seconds = Math.Min(ra.TotalSeconds, 3600);
        return TimeSpan.FromSeconds(seconds);
    }

    static TimeSpan PollDelay(int attempts) =>
        TimeSpan.FromSeconds(Math.Min(MaxPollDelay.TotalSeconds, 0.25 * Math.Pow(2, Math.Min(attempts, 10))));

    void SaveOutbox()
    {
        var snapshot = outbox.Snapshot();
        outboxWriter.Save(() => ScoreOutbox.Serialize(snapshot));
    }
    void SaveProfile() => profileWriter.Save(profile.Serialize());

    static DateTime TrimToSeconds(DateTime t) => new(t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second, t.Kind);

    /// <summary>
    /// At quit: requests in flight, submissions due within a second and verifications under way get up to
    /// <paramref name="grace"/> (a headless run ends in moments of wall time), then every request is cancelled and the
    /// files are flushed. What is not sent stays in the outbox, and what is not decided is polled at the next start.
    /// </summary>
    public void Shutdown(TimeSpan grace)
    {
        if (shutDown) return;
        var until = DateTime.UtcNow + grace;
        while (!stopped && DateTime.UtcNow < until)
        {
            try
            {
                Deliver();
                Work();
            }
            catch (Exception ex)
            {
                Stop(ex);
                break;
            }
            if (!Busy && !DueWithin(TimeSpan.FromSeconds(1))) break;
            Thread.Sleep(5);
        }
        shutDown = true;
        quit.Cancel();
        var settle = DateTime.UtcNow + TimeSpan.FromSeconds(1);
        while ((registering || submitBusy || boardBusy || renameBusy) && DateTime.UtcNow < settle)
        {
            DrainResults();
            Thread.Sleep(2);
        }
        DrainResults();
        if (!outboxWriter.Flush(TimeSpan.FromSeconds(2)) && outboxWriter.Failing)
            Notice("cannot save " + outbox.FilePath + " before quitting; the bests queued in this session are lost");
        if (!profileWriter.Flush(TimeSpan.FromSeconds(2)) && profileWriter.Failing)
            Notice("cannot save " + profile.FilePath + " before quitting");
        DrainResults();
        scene.UI.RemoveListener(uiListener);
        client.Dispose();
    }

    void DrainResults()
    {
        while (results.TryDequeue(out var apply))
        {
            if (stopped) continue;
            try { apply(); }
            catch (Exception ex) { Stop(ex); }
        }
    }

    bool DueWithin(TimeSpan span)
    {
        if (!profile.HasIdentity) return false;
        var soon = DateTime.UtcNow + span;
        foreach (var e in outbox.Entries)
            if (e.State == OutboxState.Pending || (e.State == OutboxState.Queued && e.NextAttemptUtc <= soon)) return true;
        return boardWanted || (profile.NameUnsent && renameAtUtc <= soon);
    }

    /// <summary>What the screen shows and where the submissions stand, for the run report (no token, no id).</summary>
    public Dictionary<string, object?> ReportState()
    {
        var subs = new List<Dictionary<string, object?>>();
        foreach (var e in outbox.Entries)
            subs.Add(new Dictionary<string, object?>
            {
                ["board"] = e.Board,
                ["score"] = e.Score,
                ["state"] = e.State.ToString().ToLowerInvariant(),
                ["reason"] = e.Reason,
                ["rank"] = e.Rank,
            });
        return new Dictionary<string, object?>
        {
            ["signedIn"] = signedIn,
            ["name"] = profile.Name,
            ["offline"] = Offline,
            ["sessionOffline"] = SessionOffline,
            ["screenOpened"] = screen != null,
            ["shownRank"] = screen?.ShownRank,
            ["shownStatus"] = screen?.StatusText,
            ["shownSubmission"] = screen?.SubmissionText,
            ["shownPlayer"] = screen?.PlayerText,
            ["shownRows"] = screen?.ShownRows(),
            ["submissions"] = subs,
        };
    }
}
