// the engine has one live runtime per process, so the tests of this assembly run one at a time
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
