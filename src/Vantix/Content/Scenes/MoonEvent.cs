using System.Numerics;
using Vantix.Pickups;
using Vantix.Platform;
using Vantix.Presentation;

namespace Vantix.Content.Scenes;

/// <summary>
/// The moon event of a play field: the hidden moon surface, in the starfield's place, and the two
/// greeting lines on the HUD, with the <see cref="Lunar"/> that shows them on the day.
/// </summary>
internal static class MoonEvent
{
    // As wide as the starfield's layers and just in front of where they stood.
    private const float PictureWidth = 9.6f;
    private const float Width = 12.4f;
    private const float Height = 17f;
    private const float Depth = 19.5f;

    public static Lunar Add(Engine engine, GameObject hud)
    {
        var surface = engine.CreateObject("LunarSurface");
        surface.Transform.LocalPosition = new Vector3(0f, 0f, Depth);
        var picture = surface.AddComponent<SpriteRenderer>();
        picture.Sprite = Assets.Sprite(engine, ArtCatalog.MoonSurface);
        picture.Width = Width;
        picture.Height = Height;
        picture.Tiling = new Vector2(Width / PictureWidth, 1f);
        picture.SortOrder = -30;
        // Upside down, the surface's scroll carries the ground down the screen, as if the ship flew over it.
        picture.FlipY = true;
        surface.AddComponent<LunarSurface>();
        surface.SetActive(false);

        var lunar = engine.CreateObject("Lunar").AddComponent<Lunar>();
        lunar.lunarSurface = surface;
        lunar.ScreentextSpecial = SceneParts.Text(hud, "ScreentextSpecial", "", 44, TextAlign.Center, SceneParts.Amber, bold: true);
        // Between the debug readout and the wave announcement.
        lunar.ScreentextSpecial.Place(0.5f, 0.225f, 0, 0, 680, 60);
        lunar.ScreentextSpecialSub = SceneParts.Text(hud, "ScreentextSpecialSub", "", 26, TextAlign.Center, SceneParts.Caption, bold: true);
        lunar.ScreentextSpecialSub.Place(0.5f, 0.225f, 0, 46, 680, 36);
        return lunar;
    }
}
