// The app's components keep their single live instance in static fields: its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
