// Game components publish themselves in static hubs, so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
