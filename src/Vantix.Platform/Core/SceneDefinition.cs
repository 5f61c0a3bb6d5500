namespace Vantix.Platform;

/// <summary>A scene in the build list: a name and the code that lays out its objects.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action<Engine> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Build = build;
    }

    public string Name { get; }

    public Action<Engine> Build { get; }
}
