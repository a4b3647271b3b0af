// each test starts the real program; running them one at a time keeps their windows and logs apart
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
