// Test classes run in parallel: each test has a host of its own, and the statics reach the host current on its thread.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
