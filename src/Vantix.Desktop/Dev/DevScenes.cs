using Vantix.Platform;

namespace Vantix.Desktop.Dev;

/// <summary>
/// The developer's own scenes, registered after the game's: the sprite gallery and the window check
/// (known shapes at known places, which the window test reads back from a screenshot).
/// </summary>
public static class DevScenes
{
    public const string Gallery = "Gallery";

    public const string WindowCheck = "WindowCheck";

    public const string SoundCheck = "SoundCheck";

    /// <param name="galleryStartPage">Screens to scroll the gallery down by when it opens (for screenshots of later rows).</param>
    public static IReadOnlyList<SceneDefinition> All(int galleryStartPage = 0) =>
    [
        new(Gallery, engine => GalleryScene.Build(engine, galleryStartPage)),
        new(WindowCheck, WindowCheckScene.Build),
        new(SoundCheck, SoundCheckScene.Build),
    ];

    /// <summary>Plain shapes of the developer scenes, under "dev/".</summary>
    public static void AddSprites(Engine engine) => AddSprites(engine.Sprites);

    /// <inheritdoc cref="AddSprites(Engine)"/>
    public static void AddSprites(SpriteLibrary sprites)
    {
        sprites.Add(WindowCheckScene.SquareSprite,
            "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"64\" height=\"64\" viewBox=\"0 0 64 64\"><rect width=\"64\" height=\"64\" fill=\"#ffffff\"/></svg>");
        sprites.Add(WindowCheckScene.StripesSprite,
            "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"64\" height=\"64\" viewBox=\"0 0 64 64\"><rect width=\"64\" height=\"32\" fill=\"#ffffff\"/><rect y=\"32\" width=\"64\" height=\"32\" fill=\"#000000\"/></svg>");
    }
}
