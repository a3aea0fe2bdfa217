// Each test runs whole processes (server, launcher) with their own folders; one at a time keeps them from
// starving each other on a shared machine.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
