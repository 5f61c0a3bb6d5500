using System.Numerics;

namespace Vantix.Platform.Raylib;

/// <summary>
/// Draws the world's sprites back to front through the main camera: tint and alpha (material tint
/// on top), rotation, world size and flips; scrolling pictures from their own repeating texture
/// with the renderer's offset and tiling. Sprites wholly off screen are skipped.
/// </summary>
internal sealed class WorldRenderer
{
    private readonly ArtCache _art;

    public WorldRenderer(ArtCache art) => _art = art;

    public int Drawn { get; private set; }

    /// <param name="k">Render pixels per game-area pixel (the render scale).</param>
    public void Draw(Engine engine, Camera camera, float k, Vector2 target)
    {
        Drawn = 0;
        var ppu = camera.PixelsPerUnit * k;
        // Screen y runs down.
        var shift = new Vector2(camera.DrawShift.X, -camera.DrawShift.Y) * ppu;
        var sorted = engine.Drawing.Sorted();
        for (var i = 0; i < sorted.Count; i++)
        {
            var r = sorted[i];
            var sprite = r.Sprite;
            if (sprite == null || !r.IsActiveAndEnabled)
            {
                continue;
            }
            var color = r.Color * r.MaterialColor;
            if (color.A <= 0f)
            {
                continue;
            }
            var size = r.WorldSize * ppu;
            if (size.X <= 0f || size.Y <= 0f)
            {
                continue;
            }
            var t = r.Transform;
            var scrolling = r.TextureOffset != Vector2.Zero || r.Tiling != Vector2.One;
            var centre = camera.WorldToScreen(t.Position) * k;
            if (!scrolling)
            {
                centre += shift;
            }
            var reach = 0.5f * MathF.Sqrt(size.X * size.X + size.Y * size.Y);
            if (centre.X + reach < 0 || centre.Y + reach < 0 || centre.X - reach > target.X || centre.Y - reach > target.Y)
            {
                continue;
            }
            var image = scrolling ? _art.GetRepeating(sprite) : _art.Get(sprite);
            if (!scrolling)
            {
                _art.NoteDrawnWidth(sprite, image, size.X);
            }
            var region = image.Region;
            float u0, v0, u1, v1;
            if (scrolling)
            {
                // Texture v runs down the picture; the offset moves the picture as it would with v up.
                var o = r.TextureOffset;
                var tiling = r.Tiling;
                u0 = o.X;
                u1 = o.X + tiling.X;
                v0 = 1f - (tiling.Y + o.Y);
                v1 = 1f - o.Y;
            }
            else
            {
                (u0, v0, u1, v1) = (region.U0, region.V0, region.U1, region.V1);
            }
            if (r.FlipX)
            {
                (u0, u1) = (u1, u0);
            }
            if (r.FlipY)
            {
                (v0, v1) = (v1, v0);
            }
            var hw = size.X * 0.5f;
            var hh = size.Y * 0.5f;
            Vector2 tl, tr, br, bl;
            var rotation = t.Rotation;
            if (rotation == 0f)
            {
                tl = new Vector2(centre.X - hw, centre.Y - hh);
                tr = new Vector2(centre.X + hw, centre.Y - hh);
                br = new Vector2(centre.X + hw, centre.Y + hh);
                bl = new Vector2(centre.X - hw, centre.Y + hh);
            }
            else
            {
                // Counter-clockwise in the world (y up) is counter-clockwise on screen too, with y flipped.
                var rad = rotation * (MathF.PI / 180f);
                var c = MathF.Cos(rad);
                var s = MathF.Sin(rad);
                Vector2 Corner(float x, float y) => new(centre.X + (x * c - y * s), centre.Y - (x * s + y * c));
                tl = Corner(-hw, hh);
                tr = Corner(hw, hh);
                br = Corner(hw, -hh);
                bl = Corner(-hw, -hh);
            }
            QuadBatch.Quad(region.TextureId, tl, tr, br, bl, u0, v0, u1, v1, Tint.From(color, r.Additive));
            Drawn++;
        }
    }
}
