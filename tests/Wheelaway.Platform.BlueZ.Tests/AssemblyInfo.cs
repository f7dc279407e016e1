// One test drives the device handle through the world, which is process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
