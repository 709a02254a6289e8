// Serial: under the load of parallel tests the unpacking's last progress value can be passed over
// by its completion (the progress and the completion of an unpacking reach the main thread by two
// different paths), and the flow tests assert that the last progress seen is 1.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
