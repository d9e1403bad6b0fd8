// The sample types keep static state (Counter.Made, Counter.Kept): classes run one at a time unless marked.
[assembly: CollectionBehavior("Moonshell.Testing.SharedStateCollectionFactory", "Moonshell.Lua.Tests")]
