// loopback tests start real sockets and processes; one at a time keeps them out of each other's way
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
