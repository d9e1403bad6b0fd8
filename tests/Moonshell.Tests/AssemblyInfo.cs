// Classes share one serial collection unless marked [ParallelSafe] (tests/Shared/SharedStateCollectionFactory.cs).
[assembly: CollectionBehavior("Moonshell.Testing.SharedStateCollectionFactory", "Moonshell.Tests")]
