// Tests run in parallel, a class at a time each; the ones on real sockets and processes share one collection,
// so they keep out of each other's way. A test with no tier trait is in the fast tier.
[assembly: Xunit.TestFramework("Pitstake.Tests.Tiers.TieredTestFramework", "Pitstake.Relay.Tests")]
[assembly: Xunit.TestCollectionOrderer("Pitstake.Tests.Tiers.SlowFirstCollectionOrderer", "Pitstake.Relay.Tests")]
