// Tests run in parallel, a class at a time each; those that share something process-wide say so by their
// collection (see Collections.cs). A test with no tier trait is in the fast tier.
[assembly: Xunit.TestFramework("Pitstake.Tests.Tiers.TieredTestFramework", "Pitstake.Tests")]
[assembly: Xunit.TestCollectionOrderer("Pitstake.Tests.Tiers.SlowFirstCollectionOrderer", "Pitstake.Tests")]
