/*
 * Builds the sprite gallery once: a camera, a canvas, one cell per sprite in the engine's library,
 * and a header. All cells hang from a single content rect, so GalleryScroller moves the whole grid
 * by setting that rect's position on each update. The header hangs from the canvas instead and so
 * stays put while the grid scrolls. GalleryScroller also reads Top and CellHeight for its page and
 * wheel steps, so changing them here changes the scrolling too.
 */
using System.Numerics;
using Vantix.Platform;

namespace Vantix.Desktop.Dev;

/// <summary>Every sprite the engine knows, with its name, in a grid that scrolls with the arrows, the d-pad and the mouse wheel.</summary>
public static class GalleryScene
{
    /// <summary>
    /// Four columns fit the 720-wide reference canvas: the last cell starts at 20 + 3 * 170 = 530
    /// and, 160 wide, ends at 690.
    /// </summary>
    public const int Columns = 4;
    public const float CellWidth = 170f;
    public const float CellHeight = 196f;
    public const float Top = 90f;

    public static void Build(Engine engine, int startPage)
    {
        var cameraObject = engine.CreateObject("Main Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Background = new Color(0.13f, 0.14f, 0.17f);

        var canvasObject = engine.CreateObject("Canvas");
        canvasObject.AddComponent<UiCanvas>().ReferenceSize = new Vector2(720, 1280);

        var contentObject = engine.CreateObject("Content", canvasObject.Transform);
        var content = contentObject.AddComponent<UiRect>();
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(1f, 0f);
        content.Pivot = new Vector2(0.5f, 0f);
        // The height of 100 does not limit scrolling; the scroller clamps against ContentHeight,
        // set below.
        content.Size = new Vector2(0f, 100f);

        // Ordinal order does not depend on the machine's culture, so a given start page shows the
        // same rows for the same sprites.
        var sprites = engine.Sprites.All.OrderBy(s => s.Name, StringComparer.Ordinal).ToArray();
        for (var i = 0; i < sprites.Length; i++)
        {
            var col = i % Columns;
            var row = i / Columns;
            var x = 20f + col * CellWidth;
            var y = Top + row * CellHeight;
            var cell = engine.CreateObject("Cell " + sprites[i].Name, contentObject.Transform).AddComponent<UiImage>();
            cell.Place(0f, 0f, x, y, CellWidth - 10f, CellHeight - 10f, 0f, 0f);
            cell.Color = new Color(1f, 1f, 1f, 0.06f);
            cell.CornerRadius = 10f;
            var image = engine.CreateObject("Image", cell.Transform).AddComponent<UiImage>();
            image.Place(0.5f, 0f, 0f, 8f, CellWidth - 30f, 120f, 0.5f, 0f);
            image.Sprite = sprites[i];
            image.PreserveAspect = true;
            var name = engine.CreateObject("Name", cell.Transform).AddComponent<UiText>();
            name.Place(0.5f, 0f, 0f, 132f, CellWidth - 16f, 52f, 0.5f, 0f);
            // Names have slashes rather than spaces, so a zero-width space after each slash offers
            // wrapping a place to break.
            name.Text = sprites[i].Name.Replace("/", "/\u200B", StringComparison.Ordinal);
            name.FontSize = 16f;
            name.Wrap = true;
            name.Align = TextAlign.Top;
            name.Color = new Color(0.85f, 0.9f, 1f);
        }

        var headerBack = engine.CreateObject("HeaderBack", canvasObject.Transform).AddComponent<UiImage>();
        headerBack.AnchorMin = new Vector2(0f, 0f);
        headerBack.AnchorMax = new Vector2(1f, 0f);
        headerBack.Pivot = new Vector2(0.5f, 0f);
        headerBack.Size = new Vector2(0f, 72f);
        headerBack.Color = new Color(0.05f, 0.06f, 0.09f, 0.92f);
        var header = engine.CreateObject("Header", headerBack.Transform).AddComponent<UiText>();
        header.Stretch(12f);
        header.Text = $"Gallery: {sprites.Length} sprites (arrows or wheel to scroll)";
        header.FontSize = 26f;
        header.Align = TextAlign.Left;

        // Rounds up so a partly filled last row counts: 9 sprites give (9 + 3) / 4 = 3 rows and a
        // content height of 90 + 588 + 20 = 698.
        var rows = (sprites.Length + Columns - 1) / Columns;
        var scroller = canvasObject.AddComponent<GalleryScroller>();
        scroller.Content = content;
        scroller.ContentHeight = Top + rows * CellHeight + 20f;
        scroller.StartPage = startPage;
    }
}
