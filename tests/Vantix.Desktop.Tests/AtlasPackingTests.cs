/*
 * Checks the shelf packer's placement from outside, through the positions and refusals that
 * TryPlace returns. Each test builds its own packer, so the tests share no state and can run in
 * any order.
 */
using Vantix.Platform.Raylib;

namespace Vantix.Desktop.Tests;

public sealed class AtlasPackingTests
{
    [Fact]
    public void Packed_pictures_stay_inside_the_page_and_never_overlap_with_their_padding()
    {
        var packer = new ShelfPacker(512, padding: 2);
        // The fixed seed repeats one sequence of sizes, so a failure can be reproduced; sides run
        // from 1 to 89 because Next excludes its upper bound.
        var random = new Random(7);
        var placed = new List<(int X, int Y, int W, int H)>();
        for (var i = 0; i < 400; i++)
        {
            var w = random.Next(1, 90);
            var h = random.Next(1, 90);
            if (packer.TryPlace(w, h, out var x, out var y))
            {
                placed.Add((x, y, w, h));
            }
        }
        // Refusals are expected as the page fills, but with too few placements the checks below
        // would prove little.
        Assert.True(placed.Count > 40, $"only {placed.Count} pictures fitted");
        foreach (var a in placed)
        {
            Assert.True(a.X >= 2 && a.Y >= 2 && a.X + a.W + 2 <= 512 && a.Y + a.H + 2 <= 512, $"{a} leaves the page");
        }
        for (var i = 0; i < placed.Count; i++)
        {
            for (var j = i + 1; j < placed.Count; j++)
            {
                // Being clear on one axis is enough. With a at X 2 and W 10, b must start at X 16
                // or later: 12 plus both paddings.
                var a = placed[i];
                var b = placed[j];
                // Padded rectangles may touch but not overlap: filtering never reads a neighbour.
                var apart = a.X + a.W + 2 <= b.X - 2 || b.X + b.W + 2 <= a.X - 2
                    || a.Y + a.H + 2 <= b.Y - 2 || b.Y + b.H + 2 <= a.Y - 2;
                Assert.True(apart, $"{a} and {b} overlap");
            }
        }
    }

    [Fact]
    public void A_full_page_refuses_and_an_oversized_picture_never_fits()
    {
        var packer = new ShelfPacker(64, padding: 1);
        // 63 plus 1 of padding on both sides needs 65, one more than the page.
        Assert.False(packer.TryPlace(63, 10, out _, out _));
        var count = 0;
        while (packer.TryPlace(30, 30, out _, out _))
        {
            count++;
        }
        // Each padded square takes 32, so 64 holds two across and two down.
        Assert.Equal(4, count);
        Assert.False(packer.TryPlace(30, 30, out _, out _));
    }

    [Fact]
    public void The_same_sizes_in_the_same_order_land_in_the_same_places()
    {
        // The disk cache relies on this to rebuild a packer's free space from its index.
        var sizes = Enumerable.Range(0, 60).Select(i => (W: 5 + i * 7 % 53, H: 3 + i * 11 % 41)).ToArray();
        var first = new ShelfPacker(256);
        var second = new ShelfPacker(256);
        foreach (var (w, h) in sizes)
        {
            var a = first.TryPlace(w, h, out var ax, out var ay);
            var b = second.TryPlace(w, h, out var bx, out var by);
            // Refusals must match too, not just positions.
            Assert.Equal((a, ax, ay), (b, bx, by));
        }
    }
}
