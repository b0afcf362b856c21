// Each test runs the app in a scene of its own and the app keeps no other state between scenes, but side by side the
// test host has been seen to die of native heap corruption (malloc) while packages and pictures decode in several
// scenes at once; until that is found the tests run one at a time. WindowCollection marks the ones that must stay so.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
