// The end-to-end runs boot whole hosts against the back-end on its fixed loopback addresses (the
// channel-0 content server is 127.0.0.1:6688), so they take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
