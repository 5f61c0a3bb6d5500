/*
 * Checks the order in which the engine's draw list returns sprite renderers: by sort order, then
 * from the greatest world depth to the least, then by registration. One test fixes the rule on a
 * small scene; the other compares the list with a plain LINQ sort over several frames of movement,
 * so that an order kept from the last frame cannot drift from a full sort.
 */
using System.Numerics;
using Vantix.Platform;

namespace Vantix.Platform.Tests;

public class DrawListTests
{
    [Fact]
    public void DrawsBackToFrontBySortOrderThenDepthThenRegistration()
    {
        using var host = TestWorld.Create(_ => { });
        var e = host.Engine;
        SpriteRenderer Make(string name, int order, float z, Transform? parent = null)
        {
            var go = e.CreateObject(name, parent);
            go.Transform.LocalPosition = new Vector3(0, 0, z);
            var r = go.AddComponent<SpriteRenderer>();
            r.SortOrder = order;
            return r;
        }
        Make("front", 5, 0);
        Make("near", 0, -1);
        Make("far", 0, 3);
        var parent = e.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(0, 0, 10);
        Make("child-of-far-parent", 0, -1, parent.Transform); // world depth 9: farthest
        Make("tie-first", 1, 0);
        Make("tie-second", 1, 0);

        var order = e.Drawing.Sorted().Select(r => r.GameObject.Name);
        Assert.Equal(["child-of-far-parent", "far", "near", "tie-first", "tie-second", "front"], order);
    }

    [Theory]
    [InlineData(3)] // a few renderers move a little nearer or farther: the last order is settled
    [InlineData(400)] // most of them do: the list is sorted afresh
    public void KeepsTheOrderAsRenderersMoveBetweenFrames(int movedPerFrame)
    {
        using var host = TestWorld.Create(_ => { });
        var e = host.Engine;
        // The fixed seed gives the same scene and moves on each run, so a failing frame can be
        // reproduced.
        var random = new Random(9);
        var renderers = new List<SpriteRenderer>();
        for (var i = 0; i < 500; i++)
        {
            var r = e.CreateObject("r" + i).AddComponent<SpriteRenderer>();
            // Four sort orders and six depths make 24 combinations for 500 renderers, so ties are
            // certain and registration order has to settle them.
            r.SortOrder = random.Next(4);
            r.Transform.LocalPosition = new Vector3(0, 0, random.Next(6));
            renderers.Add(r);
        }
        for (var frame = 0; frame < 6; frame++)
        {
            // The renderers list is in creation order, so IndexOf stands for the order of
            // registration.
            var expected = renderers
                .OrderBy(r => r.SortOrder).ThenByDescending(r => r.Transform.Position.Z).ThenBy(r => renderers.IndexOf(r))
                .ToList();
            // Compared before this frame's moves: frame 0 checks the first sort, and frames 1 to 5
            // check the order after each round of moves.
            Assert.True(expected.SequenceEqual(e.Drawing.Sorted()), $"frame {frame}");
            for (var m = 0; m < movedPerFrame; m++)
            {
                var r = renderers[random.Next(renderers.Count)];
                if (movedPerFrame > 10)
                {
                    r.SortOrder = random.Next(4);
                }
                // With 3 moves, depth shifts by -1, 0 or 1, as the upper bound of Next is
                // exclusive; with 400 it is drawn anew from 0 to 5.
                r.Transform.LocalPosition = new Vector3(0, 0, movedPerFrame > 10 ? random.Next(6) : r.Transform.LocalPosition.Z + random.Next(-1, 2));
            }
        }
    }
}
