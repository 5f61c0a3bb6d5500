using System.Numerics;
using Vantix.Platform;

namespace Vantix.Desktop.Dev;

/// <summary>
/// Known shapes at known places, for checking the window's drawing by eye and by the window test:
/// tint, alpha, rotation, sort order, additive glow, a scrolled texture, a rounded UI rectangle and
/// a line of text. World positions are in units of the standard camera (16 units high).
/// </summary>
public static class WindowCheckScene
{
    public const string SquareSprite = "dev/square";
    public const string StripesSprite = "dev/stripes";

    public static readonly Color Background = new(0.1f, 0.1f, 0.3f);

    /// <summary>A red square, 2 units wide.</summary>
    public static readonly Vector2 RedAt = new(-2f, 4f);

    /// <summary>A green square at half alpha over the background.</summary>
    public static readonly Vector2 HalfGreenAt = new(2f, 4f);

    /// <summary>A yellow square turned 45°: its centre is yellow, the square's unturned corners are background.</summary>
    public static readonly Vector2 DiamondAt = new(0f, 0.5f);

    /// <summary>A blue square with an additive green one, 1 unit wide, over its middle: cyan there.</summary>
    public static readonly Vector2 GlowAt = new(-2f, -3f);

    /// <summary>Magenta (sort order 5, made first) over white (sort order 2, made later), same place.</summary>
    public static readonly Vector2 SortAt = new(2f, -3f);

    /// <summary>White over black stripes scrolled by half a picture: black on top, white below. 2 units wide.</summary>
    public static readonly Vector2 StripesAt = new(0f, -5.6f);

    /// <summary>A UI rectangle in canvas units (720 × 1280 reference, top left): x, y, width, height.</summary>
    public static readonly Vector4 PanelRect = new(40f, 40f, 200f, 100f);

    public static readonly Color PanelColor = new(0f, 0.5f, 1f);

    /// <summary>A white label across the bottom of the canvas: x, y, width, height.</summary>
    public static readonly Vector4 LabelRect = new(60f, 1190f, 600f, 80f);

    /// <summary>A red square with the scene's highest sort order under the middle of the label: the text stays white over it.</summary>
    public static readonly Vector2 UnderLabelAt = new(0f, -7.37f);

    public static void Build(Engine engine)
    {
        var cameraObject = engine.CreateObject("Main Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 8f;
        camera.Background = Background;

        var square = engine.Sprites.Get(SquareSprite);
        Shape(engine, "Red", square, RedAt, 2f, Color.Red, 0);
        Shape(engine, "HalfGreen", square, HalfGreenAt, 2f, new Color(0f, 1f, 0f, 0.5f), 0);
        Shape(engine, "Diamond", square, DiamondAt, 2f, Color.Yellow, 0).Transform.LocalRotation = 45f;
        Shape(engine, "Blue", square, GlowAt, 2f, new Color(0f, 0f, 1f), 0);
        Shape(engine, "Glow", square, GlowAt, 1f, new Color(0f, 1f, 0f), 1).GetComponent<SpriteRenderer>()!.Additive = true;
        Shape(engine, "Magenta", square, SortAt, 2f, new Color(1f, 0f, 1f), 5);
        Shape(engine, "White", square, SortAt, 2f, Color.White, 2);
        Shape(engine, "UnderLabel", square, UnderLabelAt, 1.5f, Color.Red, 1000);
        var stripes = Shape(engine, "Stripes", engine.Sprites.Get(StripesSprite), StripesAt, 2f, Color.White, 0);
        stripes.GetComponent<SpriteRenderer>()!.TextureOffset = new Vector2(0f, 0.5f);

        var canvasObject = engine.CreateObject("Canvas");
        canvasObject.AddComponent<UiCanvas>().ReferenceSize = new Vector2(720, 1280);
        var panel = engine.CreateObject("Panel", canvasObject.Transform).AddComponent<UiImage>();
        panel.Place(0f, 0f, PanelRect.X, PanelRect.Y, PanelRect.Z, PanelRect.W, 0f, 0f);
        panel.Color = PanelColor;
        panel.CornerRadius = 16f;
        var label = engine.CreateObject("Label", canvasObject.Transform).AddComponent<UiText>();
        label.Place(0f, 0f, LabelRect.X, LabelRect.Y, LabelRect.Z, LabelRect.W, 0f, 0f);
        label.Text = "WINDOW CHECK";
        label.FontSize = 64f;
        label.Color = Color.White;
        label.Shadow = false;

        // Styles for the eye: italic, bold, and a wrapped shadowed line.
        var italic = engine.CreateObject("Italic", canvasObject.Transform).AddComponent<UiText>();
        italic.Place(1f, 0f, -40f, 40f, 380f, 50f, 1f, 0f);
        italic.Text = "Italic text";
        italic.Italic = true;
        italic.FontSize = 40f;
        italic.Align = TextAlign.Right;
        var bold = engine.CreateObject("Bold", canvasObject.Transform).AddComponent<UiText>();
        bold.Place(1f, 0f, -40f, 95f, 380f, 50f, 1f, 0f);
        bold.Text = "Bold text";
        bold.Bold = true;
        bold.FontSize = 40f;
        bold.Align = TextAlign.Right;
        bold.Color = Color.Yellow;
    }

    private static GameObject Shape(Engine engine, string name, Sprite sprite, Vector2 at, float width, Color color, int sortOrder)
    {
        var go = engine.CreateObject(name);
        go.Transform.LocalPosition = new Vector3(at, 0f);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Width = width;
        r.Color = color;
        r.SortOrder = sortOrder;
        return go;
    }
}
