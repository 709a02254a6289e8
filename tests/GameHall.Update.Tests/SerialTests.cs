// Serial: the reliability tests kill and restart probe child processes in the middle of an
// install, and the extraction worker tests stop its thread between blocks; side by side with the
// other tests, they lose their timing.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
