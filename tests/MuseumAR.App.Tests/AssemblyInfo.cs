// App tests share static state (single instances, the store's root), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
