// Scenes set the process-wide Scene.Current (Time.Now reads it) and the window tests share one window, so the
// engine tests run one at a time, as the game tests do.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
