// The engine keeps static state (time, input, current scene): tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
