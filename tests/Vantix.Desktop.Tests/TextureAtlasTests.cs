/*
 * Opens a small raylib window, since uploading textures needs a graphics context, fills and
 * uploads a first atlas page, then adds two pictures and follows page count, texture coordinates
 * and pixel bytes.
 */
using Raylib_cs;
using Vantix.Platform.Raylib;

namespace Vantix.Desktop.Tests;

/// <summary>Pages the atlas opens once it is on the graphics card: only as large as what comes then needs.</summary>
[Collection(KeyDeliveryCollection.Name)]
public sealed class TextureAtlasTests
{
    [WindowFact]
    public void A_page_opened_after_upload_is_small_unless_the_picture_needs_a_full_one()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(64, 64, "Vantix atlas check " + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Assert.True(Raylib.IsWindowReady());
            // Disposed on leaving the try block, before CloseWindow takes the graphics context
            // away.
            using var atlas = new TextureAtlas(2048);
            // Leaves strips just 8 pixels wide, so the 100 by 60 picture below cannot fit and
            // needs a new page.
            Assert.NotNull(atlas.Place(2040, 2040, new byte[2040 * 2040 * 4]));
            atlas.Upload();
            const long full = 2048L * 2048 * 4;
            Assert.Equal(full, atlas.PixelBytes);

            var small = atlas.Add(100, 60, new byte[100 * 60 * 4]);
            Assert.NotNull(small);
            Assert.Equal(2, atlas.PageCount);
            // Texture coordinates follow the smaller page's side.
            Assert.Equal(100f / TextureAtlas.LaterPageSize, small.U1 - small.U0, 5);
            Assert.Equal(full + (long)TextureAtlas.LaterPageSize * TextureAtlas.LaterPageSize * 4, atlas.PixelBytes);

            // Gets a third page of full size: its U range is measured against 2048, not
            // LaterPageSize.
            var large = atlas.Add(1500, 1200, new byte[1500 * 1200 * 4]);
            Assert.NotNull(large);
            Assert.Equal(3, atlas.PageCount);
            Assert.Equal(1500f / 2048, large.U1 - large.U0, 5);
            Assert.Equal(2 * full + (long)TextureAtlas.LaterPageSize * TextureAtlas.LaterPageSize * 4, atlas.PixelBytes);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
