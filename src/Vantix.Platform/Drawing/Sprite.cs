using System.Globalization;
using System.Reflection;
using System.Xml;

namespace Vantix.Platform;

/// <summary>
/// A picture by name, with its vector source. The backend rasterises it at the size the window
/// needs; headless runs never do. <see cref="Aspect"/> (width / height) comes from the viewBox.
/// </summary>
public sealed class Sprite
{
    internal Sprite(string name, string svg, float width, float height)
    {
        Name = name;
        Svg = svg;
        SourceWidth = width;
        SourceHeight = height;
    }

    public string Name { get; }

    public string Svg { get; }

    public float SourceWidth { get; }

    public float SourceHeight { get; }

    public float Aspect => SourceHeight > 0 ? SourceWidth / SourceHeight : 1f;

    /// <summary>Backend-owned data (an atlas region); set and read only by the backend.</summary>
    public object? BackendData { get; set; }

    public override string ToString() => Name;
}

/// <summary>
/// The one place sprites are loaded: SVG files embedded in an assembly under "art/", looked up by
/// "family/name". Unknown names fail loudly at content load, with the name in the message.
/// </summary>
public sealed class SpriteLibrary
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public IReadOnlyCollection<Sprite> All => _sprites.Values;

    public int Count => _sprites.Count;

    /// <summary>Adds every embedded resource named "art/....svg" of an assembly.</summary>
    public void AddAssembly(Assembly assembly)
    {
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith("art/", StringComparison.Ordinal) || !resource.EndsWith(".svg", StringComparison.Ordinal))
            {
                continue;
            }
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            var name = resource["art/".Length..^".svg".Length].Replace('\\', '/');
            Add(name, reader.ReadToEnd());
        }
    }

    public Sprite Add(string name, string svg)
    {
        var (w, h) = ReadViewBox(name, svg);
        var sprite = new Sprite(name, svg, w, h);
        _sprites[name] = sprite;
        return sprite;
    }

    public bool Contains(string name) => _sprites.ContainsKey(name);

    public Sprite Get(string name) =>
        _sprites.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"No sprite named {name}");

    public Sprite? Find(string name) => _sprites.GetValueOrDefault(name);

    private static (float, float) ReadViewBox(string name, string svg)
    {
        try
        {
            using var reader = XmlReader.Create(new StringReader(svg), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element || reader.LocalName != "svg")
                {
                    continue;
                }
                var box = reader.GetAttribute("viewBox");
                if (box != null)
                {
                    var parts = box.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length == 4)
                    {
                        return (float.Parse(parts[2], CultureInfo.InvariantCulture), float.Parse(parts[3], CultureInfo.InvariantCulture));
                    }
                }
                var w = reader.GetAttribute("width");
                var h = reader.GetAttribute("height");
                if (w != null && h != null)
                {
                    return (float.Parse(w.TrimEnd('p', 'x'), CultureInfo.InvariantCulture), float.Parse(h.TrimEnd('p', 'x'), CultureInfo.InvariantCulture));
                }
                break;
            }
        }
        catch (XmlException e)
        {
            throw new FormatException($"Sprite {name} is not well-formed SVG: {e.Message}", e);
        }
        throw new FormatException($"Sprite {name} has no viewBox");
    }
}
