// One window and GL context at a time: SDL's video state is process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
