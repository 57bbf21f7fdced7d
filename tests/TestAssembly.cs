// The engine is process-wide state: tests of one assembly run one at a time, each on a fresh engine.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
