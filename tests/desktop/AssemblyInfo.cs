// Every test runs its own engine, so the tests of this assembly run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
