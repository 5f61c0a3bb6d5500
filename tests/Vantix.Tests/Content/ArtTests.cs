/*
 * Compares the SVG files embedded in the game assembly with the constants and widths in
 * ArtCatalog, so bad or unlisted art fails a test rather than drawing wrongly in play. Resources
 * and CatalogNames list the two sides by reflection and feed the theories, one case per file or
 * constant. The file theories parse the XML through Load and inspect elements, attributes and
 * references; the catalogue tests match names in both directions. Nothing is rasterised here.
 */
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Vantix.Content;

namespace Vantix.Tests.Content;

public class ArtTests
{
    private static readonly Assembly Game = typeof(ArtCatalog).Assembly;
    private static readonly XNamespace SvgNs = "http://www.w3.org/2000/svg";

    // Elements the rasteriser either cannot draw the same everywhere (fonts) or that reach outside the file.
    private static readonly string[] Forbidden = ["text", "tspan", "textPath", "image", "script", "foreignObject", "style", "use", "font"];

    public static TheoryData<string> Resources()
    {
        var data = new TheoryData<string>();
        foreach (var name in Game.GetManifestResourceNames().Where(n => n.StartsWith("art/", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
            data.Add(name);
        return data;
    }

    public static TheoryData<string> CatalogNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in CatalogConstants())
            data.Add(n);
        return data;
    }

    /// <summary>
    /// IsLiteral keeps const fields alone, so a static readonly string in ArtCatalog would not
    /// count as a catalogue name.
    /// </summary>
    private static IEnumerable<string> CatalogConstants() =>
        typeof(ArtCatalog).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!);

    /// <summary>
    /// The whole tree is parsed before the stream is disposed, so callers can walk the document
    /// freely.
    /// </summary>
    private static XDocument Load(string resource)
    {
        using var stream = Game.GetManifestResourceStream(resource)!;
        return XDocument.Load(stream);
    }

    [Fact]
    public void The_game_carries_art()
    {
        Assert.NotEmpty(Resources());
    }

    [Theory]
    [MemberData(nameof(Resources))]
    public void Svg_is_self_contained_with_a_usable_viewbox(string resource)
    {
        var doc = Load(resource);
        var root = doc.Root!;
        Assert.Equal(SvgNs + "svg", root.Name);

        var viewBox = (string?)root.Attribute("viewBox");
        Assert.False(string.IsNullOrWhiteSpace(viewBox), "no viewBox");
        // Accepts "0 0 64 64" as well as "0,0,64,64"; the invariant culture keeps "0.5" readable
        // on a machine that uses a decimal comma.
        var parts = viewBox!.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries)
            .Select(p => double.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(4, parts.Length);
        // Parts 2 and 3 are width and height. The first two give the origin, which may be zero or
        // negative.
        Assert.True(parts[2] > 0 && parts[3] > 0, $"empty viewBox {viewBox}");

        foreach (var el in doc.Descendants())
        {
            Assert.DoesNotContain(el.Name.LocalName, Forbidden);
            foreach (var attr in el.Attributes())
            {
                // LocalName drops the prefix, so both href and xlink:href are held to a "#id"
                // inside the same file.
                if (attr.Name.LocalName == "href")
                    Assert.StartsWith("#", attr.Value);
                // The url must be the entire value: "url(#glow)" passes, while "url(#glow) red" or
                // an outside address fails.
                if (attr.Value.Contains("url(", StringComparison.Ordinal))
                    Assert.Matches(@"^url\(#[^)]+\)$", attr.Value.Trim());
            }
        }
    }

    [Theory]
    [MemberData(nameof(Resources))]
    public void Every_local_reference_points_at_a_defined_id(string resource)
    {
        // A misspelt gradient id does not fail to load; it silently paints nothing, so catch it here.
        var doc = Load(resource);
        var ids = doc.Descendants().Select(e => (string?)e.Attribute("id")).Where(i => i != null).ToHashSet();
        var refs = doc.Descendants().SelectMany(e => e.Attributes())
            .SelectMany(a => Regex.Matches(a.Value, @"url\(#([^)]+)\)").Select(m => m.Groups[1].Value));
        foreach (var r in refs)
            Assert.Contains(r, ids);
    }

    [Theory]
    [MemberData(nameof(CatalogNames))]
    public void Catalog_name_has_its_file(string name)
    {
        Assert.Matches("^[a-z]+/[a-z0-9_]+$", name);
        Assert.Contains("art/" + name + ".svg", Game.GetManifestResourceNames());
    }

    [Fact]
    public void Every_file_is_in_the_catalog_once()
    {
        var names = CatalogConstants().ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // Turns "art/pickups/x.svg" into "pickups/x", the form the constants use. Except then
        // leaves the files without a constant; Catalog_name_has_its_file covers the opposite
        // direction.
        var files = Game.GetManifestResourceNames()
            .Where(n => n.StartsWith("art/", StringComparison.Ordinal))
            .Select(n => n["art/".Length..^".svg".Length]);
        Assert.Empty(files.Except(names));
    }

    [Fact]
    public void World_widths_name_catalog_sprites_and_fit_the_field()
    {
        var names = CatalogConstants().ToHashSet();
        Assert.NotEmpty(ArtCatalog.WorldWidth);
        foreach (var (name, width) in ArtCatalog.WorldWidth)
        {
            Assert.Contains(name, names);
            // the visible field is 9 units wide; nothing is wider, nothing vanishes
            Assert.InRange(width, 0.05f, 9f);
        }
    }
}
