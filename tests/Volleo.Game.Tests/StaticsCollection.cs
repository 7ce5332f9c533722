namespace Volleo.Game.Tests;

/// <summary>Tests that build the game scene share its statics (the controller's instance, the swipe events): they
/// run one after another.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection;
