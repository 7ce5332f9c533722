namespace Volleo.Game.Tests;

/// <summary>Tests that touch the game's static instances and events run one at a time.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection
{
}
