using System.Numerics;
using Vantix.Content;
using Vantix.Platform;

namespace Vantix.Presentation;

/// <summary>
/// The pieces every scene layout is made of: the collision table, the camera, the scrolling
/// starfield, canvases, and labels, images and buttons in the game's one look. Layouts stay
/// self-contained by calling these rather than each other.
/// </summary>
internal static class SceneParts
{
    /// <summary>The active colour of tabs, captions and highlights.</summary>
    public static readonly Color Green = new(0f, 1f, 0.254902f, 1f);

    public static readonly Color Caption = new(0.62f, 0.72f, 0.86f, 1f);

    public static readonly Color Cyan = new(0.13f, 0.9f, 1f, 1f);

    public static readonly Color Amber = new(1f, 0.78f, 0.2f, 1f);

    /// <summary>Translucent strip behind readouts, dark enough to read over the brightest stars.</summary>
    public static readonly Color Strip = new(0.02f, 0.03f, 0.08f, 0.72f);

    /// <summary>Half the height of the view in world units: the field runs from −8 to 8.</summary>
    public const float ViewHalfHeight = 8f;

    /// <summary>Collision table, art, camera and starfield: the start of every layout.</summary>
    public static void Begin(Engine engine, float scrollSpeed = 1f)
    {
        Layers.Apply(engine);
        Assets.Load(engine);
        var camera = engine.CreateObject("Main Camera");
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>().OrthographicSize = ViewHalfHeight;
        Starfield(engine, scrollSpeed);
    }

    /// <summary>
    /// Three layers drifting down at different speeds, under one "Starfield" object that carries
    /// the <see cref="Presentation.Starfield"/> marker. They sit far behind the play field (z 20) and
    /// cover a little more than the widest view the window allows (3:4, 12 × 16), repeating the
    /// pictures sideways rather than stretching them.
    /// </summary>
    public static Starfield Starfield(Engine engine, float speed)
    {
        var field = engine.CreateObject("Starfield");
        Layer(field, "Nebula", ArtCatalog.Nebula, -30, 22f, 0.006f * speed, new Color(1f, 1f, 1f, 0.85f));
        Layer(field, "StarsFar", ArtCatalog.StarsFar, -20, 21f, 0.02f * speed, Color.White);
        Layer(field, "StarsNear", ArtCatalog.StarsNear, -10, 20f, 0.05f * speed, Color.White);
        return field.AddComponent<Starfield>();
    }

    // The pictures are made for a 9.6-unit-wide strip; wider layers repeat them.
    private const float PictureWidth = 9.6f;
    private const float LayerWidth = 12.4f;

    private static void Layer(GameObject field, string name, string sprite, int sortOrder, float depth, float speed, Color tint)
    {
        var engine = field.Engine;
        var go = engine.CreateObject(name, field.Transform);
        go.Transform.LocalPosition = new Vector3(0f, 0f, depth);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = Assets.Sprite(engine, sprite);
        renderer.Width = LayerWidth;
        renderer.Height = 17f;
        renderer.Tiling = new Vector2(LayerWidth / PictureWidth, 1f);
        renderer.SortOrder = sortOrder;
        renderer.Color = tint;
        go.AddComponent<ScrollingBackground>().speed = new Vector2(0f, speed);
    }

    /// <summary>A 720 × 1280 portrait canvas. Navigation lets arrows, Tab and the d-pad move focus between its buttons.</summary>
    public static GameObject Canvas(Engine engine, string name, int sortOrder = 0, bool navigation = true)
    {
        var go = engine.CreateObject(name);
        var canvas = go.AddComponent<UiCanvas>();
        canvas.ReferenceSize = new Vector2(720, 1280);
        canvas.SortOrder = sortOrder;
        canvas.Navigation = navigation;
        return go;
    }

    public static UiRect Rect(GameObject parent, string name)
    {
        var go = parent.Engine.CreateObject(name, parent.Transform);
        return go.AddComponent<UiRect>();
    }

    public static UiText Text(GameObject parent, string name, string text, float size, TextAlign align = TextAlign.Center, Color? color = null, bool bold = false)
    {
        var go = parent.Engine.CreateObject(name, parent.Transform);
        var label = go.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Align = align;
        label.Color = color ?? Color.White;
        label.Bold = bold;
        return label;
    }

    /// <summary>An image; without a sprite it is a plain rectangle of the colour, rounded by <paramref name="corner"/>.</summary>
    public static UiImage Image(GameObject parent, string name, Sprite? sprite, Color? color = null, float corner = 0f)
    {
        var go = parent.Engine.CreateObject(name, parent.Transform);
        var image = go.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        image.CornerRadius = corner;
        image.PreserveAspect = sprite != null;
        return image;
    }

    /// <summary>A menu button in the game's look, with its label as the child "Text".</summary>
    public static UiButton Button(GameObject parent, string name, string label, Action? onClick, float fontSize = 30f)
    {
        var engine = parent.Engine;
        var go = engine.CreateObject(name, parent.Transform);
        var button = go.AddComponent<UiButton>();
        button.Sprite = Assets.Sprite(engine, ArtCatalog.Button);
        button.HoverSprite = Assets.Sprite(engine, ArtCatalog.ButtonHover);
        button.PressedSprite = Assets.Sprite(engine, ArtCatalog.ButtonPressed);
        button.DisabledSprite = Assets.Sprite(engine, ArtCatalog.ButtonDisabled);
        button.HoverColor = Color.White;
        button.PressedColor = Color.White;
        button.OnClick = onClick;
        var text = Text(go, "Text", label, fontSize, TextAlign.Center, Color.White, bold: true);
        text.Stretch();
        return button;
    }

    /// <summary>A square icon button (pause, weapons); the icon is the button's own image.</summary>
    public static UiButton IconButton(GameObject parent, string name, Sprite? icon, Action? onClick)
    {
        var go = parent.Engine.CreateObject(name, parent.Transform);
        var button = go.AddComponent<UiButton>();
        button.Sprite = icon;
        button.PreserveAspect = true;
        button.OnClick = onClick;
        return button;
    }
}
