namespace Orvex.Engine;

/// <summary>How to build an object: its name and a function that adds its components and children.</summary>
public sealed class ObjectTemplate(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;

    /// <summary>Whether the built object starts active.</summary>
    public bool Active { get; init; } = true;

    internal void Build(SceneObject obj) => build(obj);
}
