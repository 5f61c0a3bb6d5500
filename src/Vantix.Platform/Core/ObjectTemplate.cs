using System.Numerics;

namespace Vantix.Platform;

/// <summary>
/// A factory for an object tree. Spawning a template builds a fresh copy: the build action adds
/// components, sets their tunable fields and adds children. Templates are plain data plus this
/// action, declared once per family in the game's content.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Action<GameObject> _build;

    public ObjectTemplate(string name, Action<GameObject> build, Vector3 position = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
        Position = position;
    }

    public string Name { get; }

    /// <summary>The position a plain spawn uses (the template's own placement).</summary>
    public Vector3 Position { get; }

    internal void Build(GameObject root) => _build(root);

    public override string ToString() => Name;
}
