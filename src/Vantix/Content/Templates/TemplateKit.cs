using System.Numerics;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Ship;

namespace Vantix.Content.Templates;

/// <summary>
/// The parts every template family is built from. A family is a tuning class (rows of values, no
/// engine, checked at boot) and a templates class that turns each row into one engine-free
/// <see cref="ObjectTemplate"/> with these parts; sprites and sounds are looked up on the spawning
/// object's engine when a copy is made, so one set of templates serves every scene.
/// </summary>
public static class TemplateKit
{
    /// <summary>A picture that grows from one scale to another while it fades out, then goes.</summary>
    public sealed record FadeSpec(string Name, string Art, float Lifetime, float StartScale, float EndScale, int SortOrder, bool Additive);

    /// <summary>A still picture that goes after its lifetime (in game time). A null width draws it at the art's world width.</summary>
    public sealed record BriefSpec(string Name, string Art, float? Width, float LifeTime, int SortOrder);

    /// <summary>
    /// One piece of wreckage: a free body on the debris layer whose picture the exploding ship picks
    /// by the piece's number ("changeSprite"), bursting into its burst effect when its time is up.
    /// Solid pieces knock each other about; the others pass through each other.
    /// </summary>
    public sealed record DebrisSpec(string Name, IReadOnlyList<string> Pictures, float Radius, int SortOrder, bool Solid, string? BurstSound);

    /// <summary>A sprite renderer drawing <paramref name="art"/> at its world width (or <paramref name="width"/>).</summary>
    public static SpriteRenderer Picture(GameObject go, string art, int sortOrder, float? width = null)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Assets.Sprite(go.Engine, art);
        r.Width = width ?? ArtCatalog.WorldWidth[art];
        r.SortOrder = sortOrder;
        return r;
    }

    /// <summary>A contact area that reports touches and pushes nothing; receivers act on the contact.</summary>
    public static CircleCollider TriggerCircle(GameObject go, float radius)
    {
        var area = go.AddComponent<CircleCollider>();
        area.IsTrigger = true;
        area.Radius = radius;
        return area;
    }

    public static BoxCollider TriggerBox(GameObject go, Vector2 size, Vector2 offset = default)
    {
        var area = go.AddComponent<BoxCollider>();
        area.IsTrigger = true;
        area.Size = size;
        area.Offset = offset;
        return area;
    }

    public static PolygonCollider TriggerPolygon(GameObject go, Vector2[] vertices)
    {
        var area = go.AddComponent<PolygonCollider>();
        area.IsTrigger = true;
        area.Vertices = vertices;
        return area;
    }

    public static ObjectTemplate Fading(FadeSpec spec) => new(spec.Name, go => AddFading(go, spec));

    /// <summary>Makes <paramref name="go"/> a fading picture (for effects built of several layers).</summary>
    public static void AddFading(GameObject go, FadeSpec spec)
    {
        var r = Picture(go, spec.Art, spec.SortOrder);
        r.Additive = spec.Additive;
        var fade = go.AddComponent<FadingEffect>();
        fade.lifetime = spec.Lifetime;
        fade.startScale = spec.StartScale;
        fade.endScale = spec.EndScale;
    }

    public static ObjectTemplate Brief(BriefSpec spec) => new(spec.Name, go =>
    {
        Picture(go, spec.Art, spec.SortOrder, spec.Width);
        go.AddComponent<CleanUp>().lifeTime = spec.LifeTime;
    });

    /// <summary>Wreckage of <paramref name="spec"/>, spawning <paramref name="burst"/> where it bursts.</summary>
    public static ObjectTemplate Debris(DebrisSpec spec, ObjectTemplate burst) => new(spec.Name, go =>
    {
        var e = go.Engine;
        go.Layer = Layers.Index(e, Layers.Debris);
        Picture(go, spec.Pictures[0], spec.SortOrder);
        go.AddComponent<Rigidbody>();
        var area = go.AddComponent<CircleCollider>();
        area.IsTrigger = !spec.Solid;
        area.Radius = spec.Radius;
        var debris = go.AddComponent<ShipDebris>();
        debris.debrisParts = spec.Pictures.Select(name => (Sprite?)Assets.Sprite(e, name)).ToList();
        debris.explosionTemplate = burst;
        if (spec.BurstSound != null)
        {
            debris.audioExplosion = Assets.Sound(spec.BurstSound);
        }
    });

    // Checks of the parts' own rows, shared by the families' tables.

    public static void Check(ContentFaults f, string row, FadeSpec spec)
    {
        f.Art(row, spec.Art);
        f.Check(spec.Lifetime > 0f, row, "a fading effect needs a lifetime above 0");
        f.Check(spec.StartScale >= 0f && spec.EndScale >= 0f, row, "a fading effect cannot grow from or to a negative scale");
    }

    public static void Check(ContentFaults f, string row, BriefSpec spec)
    {
        if (spec.Width == null)
        {
            f.Art(row, spec.Art);
        }
        f.Check(spec.LifeTime > 0f, row, "an effect needs a lifetime above 0");
    }

    public static void Check(ContentFaults f, string row, DebrisSpec spec)
    {
        f.Check(spec.Pictures.Count > 0, row, "debris needs at least one picture");
        foreach (var picture in spec.Pictures)
        {
            f.Art(row, picture);
        }
        f.Check(spec.Radius > 0f, row, "debris needs a contact radius above 0");
        if (spec.BurstSound != null)
        {
            f.Sound(row, spec.BurstSound);
        }
    }
}
