namespace Volleo.Game.Tests;

/// <summary>Tests that touch static instances and static events run one after another.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection;
