using System.Numerics;
using Vantix.Content;
using Vantix.Platform;

namespace Vantix.Presentation;

/// <summary>
/// Layout pieces of the menu screens, on top of the scene parts every scene shares: placement from
/// the top centre of the 720 × 1280 canvas, dark panels, menu buttons with their click sound, tabs,
/// grid cells and the dimmed backdrop of an overlay.
/// </summary>
internal static class ScreenKit
{
    public static readonly Color Green = TabLook.Active;
    public static readonly Color Caption = SceneParts.Caption;
    public static readonly Color Cyan = SceneParts.Cyan;
    public static readonly Color Amber = SceneParts.Amber;
    public static readonly Color Warning = new(1f, 0.42f, 0.36f, 1f);
    public static readonly Color Unrevealed = new(0.25f, 0.3f, 0.4f, 0.55f);

    /// <summary>Sort order of overlay canvases (notices, keyboards, spawned panels): their buttons take focus alone.</summary>
    public const int OverlaySort = 10;

    /// <summary>Layers, art, the camera at z -10 (orthographic size 8) and the scrolling starfield.</summary>
    public static void Begin(Engine engine) => SceneParts.Begin(engine, 0.6f);

    public static GameObject Canvas(Engine engine, string name, int sortOrder = 0) => SceneParts.Canvas(engine, name, sortOrder);

    /// <summary>Centred on (x from the centre line, y from the top) of the parent, in canvas units.</summary>
    public static T At<T>(this T rect, float x, float y, float width, float height) where T : UiRect
    {
        rect.Place(0.5f, 0f, x, y, width, height);
        return rect;
    }

    public static T Fill<T>(this T rect, float margin = 0f) where T : UiRect
    {
        rect.Stretch(margin);
        return rect;
    }

    /// <summary>An invisible container (a page, a menu) over the whole parent.</summary>
    public static GameObject Group(GameObject parent, string name, bool active = true)
    {
        var rect = SceneParts.Rect(parent, name);
        rect.Stretch();
        rect.GameObject.SetActive(active);
        return rect.GameObject;
    }

    /// <summary>
    /// A panel that hides whatever lies under it: an opaque plate under the panel's see-through art.
    /// For prompts that may open over another panel, whose text would otherwise show through.
    /// </summary>
    public static UiImage OpaquePanel(GameObject parent, string name, float x, float y, float width, float height)
    {
        // Inset a little and rounded like the art's frame, so the plate never shows past its corners.
        var plate = SceneParts.Image(parent, name + "Plate", null, PlateColor).At(x, y, width - 6f, height - 6f);
        plate.CornerRadius = 28f;
        plate.BlocksPointer = true;
        return Panel(parent, name, x, y, width, height);
    }

    /// <summary>The panel art's own dark fill, without its transparency.</summary>
    public static readonly Color PlateColor = new(0.03f, 0.045f, 0.1f, 1f);

    public static UiImage Panel(GameObject parent, string name, float x, float y, float width, float height)
    {
        var image = SceneParts.Image(parent, name, Assets.Sprite(parent.Engine, ArtCatalog.Panel));
        image.PreserveAspect = false;
        image.BlocksPointer = true;
        return image.At(x, y, width, height);
    }

    public static UiText Text(GameObject parent, string name, string text, float size, float x, float y, float width, float height,
        Color? color = null, TextAlign align = TextAlign.Center, bool bold = false) =>
        SceneParts.Text(parent, name, text, size, align, color, bold).At(x, y, width, height);

    public static UiImage Image(GameObject parent, string name, string sprite, float x, float y, float width, float height, Color? color = null) =>
        SceneParts.Image(parent, name, Assets.Sprite(parent.Engine, sprite), color).At(x, y, width, height);

    /// <summary>A menu button with the click sound; its label is the child "Text".</summary>
    public static UiButton Button(GameObject parent, string name, string label, Action? onClick,
        float x, float y, float width = 420f, float height = 84f, float fontSize = 30f)
    {
        var button = SceneParts.Button(parent, name, label, null, fontSize).At(x, y, width, height);
        WithClick(button, onClick);
        return button;
    }

    /// <summary>
    /// The disabled form of a continue button: it looks disabled but still answers a press, with
    /// the message that says what is missing.
    /// </summary>
    public static UiButton DisabledButton(GameObject parent, string name, string label, Action? onClick,
        float x, float y, float width = 420f, float height = 84f)
    {
        var button = Button(parent, name, label, onClick, x, y, width, height);
        var disabled = Assets.Sprite(parent.Engine, ArtCatalog.ButtonDisabled);
        button.Sprite = disabled;
        button.HoverSprite = disabled;
        button.PressedSprite = disabled;
        TabLook.Label(button)!.Color = new Color(1f, 1f, 1f, 0.45f);
        return button;
    }

    /// <summary>A tab (or an on/off switch): a faint cell, the label "Text" and the green "Line" under it.</summary>
    public static UiButton Tab(GameObject parent, string name, string label, Action? onClick,
        float x, float y, float width, float height, bool active, float fontSize = 28f)
    {
        var go = parent.Engine.CreateObject(name, parent.Transform);
        var button = go.AddComponent<UiButton>();
        button.Color = new Color(0.13f, 0.9f, 1f, 0.08f);
        button.HoverColor = new Color(1f, 1f, 1f, 3f);
        button.PressedColor = new Color(0.8f, 0.8f, 0.8f, 4f);
        button.CornerRadius = 12f;
        button.At(x, y, width, height);
        SceneParts.Text(go, "Text", label, fontSize, TextAlign.Center, Color.White, bold: true).Stretch();
        var line = SceneParts.Image(go, "Line", Assets.Sprite(parent.Engine, ArtCatalog.TabLine));
        line.PreserveAspect = false;
        line.Place(0.5f, 1f, 0f, -5f, width - 24f, 6f);
        WithClick(button, onClick);
        TabLook.Apply(button, active);
        return button;
    }

    /// <summary>
    /// A selection cell of a grid: a sprite-less button with the children "ButtonFrame" (the frame
    /// the selection swaps) and "Image" (the icon), shown deselected.
    /// </summary>
    public static UiButton GridCell(GameObject parent, string name, string icon, Action? onClick, float x, float y, float size)
    {
        var engine = parent.Engine;
        var go = engine.CreateObject(name, parent.Transform);
        var button = go.AddComponent<UiButton>();
        button.Color = new Color(1f, 1f, 1f, 0f);
        button.At(x, y, size, size);
        var frame = SceneParts.Image(go, "ButtonFrame", Assets.Sprite(engine, ArtCatalog.Panel), new Color(1f, 1f, 1f, 0.5f));
        frame.PreserveAspect = false;
        frame.Stretch();
        var image = SceneParts.Image(go, "Image", Assets.Sprite(engine, icon), new Color(1f, 1f, 1f, 0.5f));
        image.Stretch(size * 0.16f);
        WithClick(button, onClick);
        return button;
    }

    /// <summary>A dimmed full-screen layer that keeps the pointer off what lies under an overlay.</summary>
    public static UiImage Backdrop(GameObject parent, float alpha = 0.66f)
    {
        var image = SceneParts.Image(parent, "Backdrop", null, new Color(0.01f, 0.01f, 0.04f, alpha));
        image.BlocksPointer = true;
        image.Stretch();
        return image;
    }

    /// <summary>A picture far behind a screen's panels (a planet, a body), in front of the starfield.</summary>
    public static SpriteRenderer BackgroundPicture(Engine engine, string name, string sprite, Vector3 position, float width, Color tint)
    {
        var go = engine.CreateObject(name);
        go.Transform.LocalPosition = position;
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = Assets.Sprite(engine, sprite);
        renderer.Width = width;
        renderer.SortOrder = -5;
        renderer.Color = tint;
        return renderer;
    }

    // The body glows over the stars: added, not laid on top, and brightened so that the material's
    // dim tint (a fifth of full blue at 0.4 alpha) reads as a soft glow.
    private const float BodyGain = 2.5f;

    /// <summary>A slowly turning background body: a banded sphere that the material tint of its <see cref="SphereRotate"/> colours.</summary>
    public static SphereRotate Body(Engine engine, string name, Vector3 position, float width, bool turnPositive = true)
    {
        var renderer = BackgroundPicture(engine, name, ArtCatalog.Sphere, position, width, new Color(BodyGain, BodyGain, BodyGain, 1f));
        renderer.Additive = true;
        var turn = renderer.GameObject.AddComponent<SphereRotate>();
        turn.rotatePositive = turnPositive;
        return turn;
    }

    public static BackKey Back(GameObject owner, int priority, params UiButton[] buttons)
    {
        var back = owner.AddComponent<BackKey>();
        back.priority = priority;
        back.buttons.AddRange(buttons);
        return back;
    }

    /// <summary>Adds the click sound in front of the button's action.</summary>
    public static void WithClick(UiButton button, Action? onClick)
    {
        var go = button.GameObject;
        var player = go.AddComponent<AudioSource>();
        player.Clip = Assets.Sound(SoundCatalog.Click);
        player.Volume = 0.5f;
        var sound = go.AddComponent<UIButtons>();
        sound.uiButton = player.Clip;
        button.OnClick = () =>
        {
            sound.playUIButton();
            onClick?.Invoke();
        };
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
