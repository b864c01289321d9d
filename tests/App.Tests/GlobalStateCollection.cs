namespace DrumPractice.App.Tests;

/// <summary>
/// The app keeps its state in statics (pages, bus, folders, settings), and the in-process window
/// is one per process, so every test that touches them runs in this one collection, one at a
/// time. The classes outside it touch neither and run beside it.
/// </summary>
[CollectionDefinition(Name)]
public class GlobalStateCollection
{
    public const string Name = "app global state";
}
