using System.Runtime.CompilerServices;

// The benchmark times the engine's own step inside our layer to show what the layer adds.
[assembly: InternalsVisibleTo("Bonkaroo.Bench")]
