using Xunit;

// Serial: every test runs the app as a child process that writes the console and opens a window
// on the one Xvfb display of the run.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
