// The app's scenes reach the runtime in use through a static (the one window, popups, logs), so
// tests that make app runtimes run one at a time; the window itself is one per process anyway.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
