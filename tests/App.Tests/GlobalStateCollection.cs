namespace DrumPractice.App.Tests;

/// <summary>
/// The app keeps its state in statics (pages, bus, folders, settings), so every
/// test that touches them runs in this one collection, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class GlobalStateCollection
{
    public const string Name = "app global state";
}
