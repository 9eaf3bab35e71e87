/*
 * Answers named UI messages by changing the labels and pictures of a flow graph. Attach adds the
 * component to the graph's own object and hands it the graph; Awake subscribes OnMessage, which
 * picks the response by message name. A start message sets running, which lets Update raise the
 * score frame by frame until GameOver or BackTitle clears it. The best score lives only in this
 * component, so each new one begins again at 1250.
 */
using System.Globalization;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// Plays the game's side of the menus in the UI preview: toggles the sound picture, shows the centre messages and
/// counts a score, so that every view can be watched without the game itself.
/// </summary>
internal sealed class UiPreviewStandIn : Component
{
    UiFlowGraph graph = null!;
    Action<string>? listener;
    bool soundOn = true, running;
    float score, best = 1250;

    public static UiPreviewStandIn Attach(UiFlowGraph graph)
    {
        var s = graph.SceneObject.AddComponent<UiPreviewStandIn>();
        s.graph = graph;
        graph.HiScoreLabel.Text = Digits(s.best);
        return s;
    }

    protected override void Awake()
    {
        listener = OnMessage;
        Scene.UI.AddListener(listener);
    }

    protected override void OnDestroy()
    {
        if (listener != null) Scene.UI.RemoveListener(listener);
    }

    void OnMessage(string name)
    {
        switch (name)
        {
            case "Volume":
                soundOn = !soundOn;
                graph.VolumeButtonImage.Sprite = soundOn ? graph.VolumeOnSprite : graph.VolumeOffSprite;
                break;
            case "GameStarted":
            case "GameReStarted":
                score = 0;
                running = true;
                // Tweening from 1 to 1 over zero seconds keeps READY fully visible; 1.2 seconds
                // later GO!! replaces it and fades out over 0.7 seconds.
                Message("READY", 1f, 0f);
                Scene.Scheduler.Invoke(1.2, () => Message("GO!!", 0f, 0.7f));
                break;
            case "GameOver":
                running = false;
                graph.ResultLabel.Text = graph.ResultLabel2.Text = Digits(score);
                // Has to run before best is raised below, or a record score would be compared with
                // itself.
                graph.NewBestBadgeObject.SetActive(ScoreNumber.Beats(score, best));
                if (score > best) best = score;
                graph.HiScoreLabel.Text = Digits(best);
                break;
            case "GameClear":
                Message("CLEAR!", 0f, 1.5f);
                break;
            case "BackTitle":
                running = false;
                score = 0;
                break;
        }
    }

    void Message(string text, float to, float seconds)
    {
        var label = graph.ReadyLabel;
        label.Text = text;
        label.Opacity = 1f;
        Scene.Tweens.Float(() => label.Opacity, o => label.Opacity = o, to, seconds);
    }

    protected override void Update()
    {
        if (!running) return;
        float before = score;
        // Adds 24 points a second whatever the frame rate: a frame of 0.5 seconds adds 12.
        score += Scene.Clock.FrameDelta * 8f * 3f;
        // Rewrites the text only when the whole part changes: 24.2 to 24.9 leaves it alone, 24.9
        // to 25.3 updates it.
        if ((int)score != (int)before) graph.ScoreLabel.Text = Digits(score);
    }

    static string Digits(float score) => ScoreNumber.Whole(score).ToString("000000", CultureInfo.InvariantCulture);
}
