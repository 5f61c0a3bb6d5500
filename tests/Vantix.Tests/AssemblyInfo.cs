// The run counters are class-wide by design; tests that play runs must not interleave.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
