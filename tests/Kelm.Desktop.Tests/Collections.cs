namespace Kelm.Desktop.Tests;

/// <summary>Tests that run many copies of the game at once or a whole match flat out. They run on their own, after
/// the others (one at a time), so that they never starve the window tests' frames.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeavyProcessCollection
{
    public const string Name = "heavy processes";
}
