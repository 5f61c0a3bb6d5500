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
}
