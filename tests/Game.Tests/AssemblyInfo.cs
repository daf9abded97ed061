// Engine state is process-wide (one runtime at a time), so tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// Any error a test logs and did not declare fails it.
[assembly: Tests.Support.FailOnLoggedErrors]
