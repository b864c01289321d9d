namespace DrumPractice.Engine;

/// <summary>
/// A named builder of a scene object tree, registered under a resource path such as
/// "UIPrefab/Tip_UI". The builder runs afresh for every instantiation, so each live copy
/// has its own components.
/// </summary>
public sealed class Template
{
    private readonly Func<Node> builder;

    public Template(string path, Func<Node> builder)
    {
        Path = path;
        this.builder = builder;
    }

    public string Path { get; }

    /// <summary>A detached tree; <see cref="Scene.Instantiate(Template, Transform?)"/> places and wakes it.</summary>
    public SceneObject Build() => builder().Build();
}
