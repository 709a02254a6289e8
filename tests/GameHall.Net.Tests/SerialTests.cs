// Serial: the in-process development servers check logins with the shell's deployment settings
// and server code of the ambient context, and their socket threads do not carry a test's flow.
//[assembly: CollectionBehavior(DisableTestParallelization = true)]
