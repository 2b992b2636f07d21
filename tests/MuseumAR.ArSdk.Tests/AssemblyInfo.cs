// Each app run sets the engine's current runtime (static), which the SDK's static entry points use;
// runs in parallel would see each other's.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
