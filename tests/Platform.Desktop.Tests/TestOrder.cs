// raylib keeps one window per process: every test class that opens one (the shared window of WindowFixture, or
// a test's own) must run alone, so the assembly's tests run one collection at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
