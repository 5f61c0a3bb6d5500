/*
 * Checks how the render scale follows the screen size, and how a sphere's width follows the aspect
 * ratio. Start builds a host with a given screen, puts the component under test on one object in a
 * single scene, and runs one frame, so the tests begin from a component that has already acted.
 * The results are read from the device's render scale, the log and the object's transform.
 */
using System.Numerics;
using Vantix.Platform;
using Vantix.Presentation;

namespace Vantix.Tests.Presentation;

public class ResolutionTests
{
    /// <summary>
    /// The screen size is set before Boot so that the component starts with it, and the object's
    /// scale before the component is added for the same reason. The caller owns the returned host
    /// and must dispose of it.
    /// </summary>
    private static (HeadlessHost Host, T Component) Start<T>(float width, float height, Vector2? scale = null) where T : Component, new()
    {
        var host = new HeadlessHost();
        host.Device.ScreenSize = new Vector2(width, height);
        T? component = null;
        host.Register(new SceneDefinition("Scene", e =>
        {
            var go = e.CreateObject("Object");
            go.Transform.LocalScale = scale ?? Vector2.One;
            component = go.AddComponent<T>();
        }));
        host.Boot();
        host.Step();
        return (host, component!);
    }

    /// <summary>
    /// The scale is 720 over the short side: 720 / 1080 is about 0.6667. A 720 screen also gives 1
    /// but still logs its choice, while the two smaller ones log no resolution, which is how the
    /// cases are told apart.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 720f / 1080f, "Res 720x1280")]
    [InlineData(720, 1280, 1f, "Res 720x1280")]
    [InlineData(480, 800, 1f, null)]
    [InlineData(540, 960, 1f, null)]
    public void Large_screens_come_down_to_medium_when_the_controller_starts(float w, float h, float scale, string? log)
    {
        var (host, controller) = Start<ResolutionController>(w, h);
        using var _ = host;
        Assert.True(controller.portrait);
        Assert.Equal(scale, host.Device.RenderScale, 4);
        if (log == null)
        {
            Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("Res "));
        }
        else
        {
            Assert.True(host.Log.Contains(log));
        }
    }

    /// <summary>
    /// The scale is capped at 1: 720 / 473 would be about 1.52, so it stays 1, while 720 / 1440
    /// gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(473, 840, 1f)]          // smaller than the chosen 720: drawn at its own size
    [InlineData(1440, 2560, 0.5f)]      // larger: still 720 across
    [InlineData(720, 1280, 1f)]
    public void The_chosen_resolution_follows_the_screen_when_it_changes_size(float w, float h, float scale)
    {
        var (host, _) = Start<ResolutionController>(1080, 1920);
        using var __ = host;
        Assert.Equal(720f / 1080f, host.Device.RenderScale, 4);
        host.Device.ScreenSize = new Vector2(w, h);
        // The change of size is picked up during a frame, so one must run before the scale is
        // read.
        host.Step();
        Assert.Equal(scale, host.Device.RenderScale, 4);
    }

    /// <summary>
    /// The long side is the short side times 1920 / 1080, so low gives 360 * 16 / 9 = 640, and the
    /// scale is 360 / 1080.
    /// </summary>
    [Theory]
    [InlineData("high", "Res 1920x1080", 1f)]
    [InlineData("low", "Res 640x360", 1f / 3f)]
    [InlineData("medium", "Res 1280x720", 2f / 3f)]
    public void A_landscape_screen_keeps_its_aspect_with_the_short_side_from_the_name(string name, string log, float scale)
    {
        var (host, controller) = Start<ResolutionController>(1920, 1080);
        using var _ = host;
        Assert.False(controller.portrait);
        controller.Set_Res(name);
        Assert.Equal(log, host.Log.Lines.Last());
        Assert.Equal(scale, host.Device.RenderScale, 4);
        var lines = host.Log.Lines.ToList();
        Assert.Equal(log.Split('x')[1], lines[^2]); // the short side on its own line first
    }

    /// <summary>
    /// The long side is 320 * 1920 / 1080 = 568.9, logged as 569, so it is rounded and not cut off.
    /// </summary>
    [Theory]
    [InlineData("xl")]
    [InlineData("High")] // names are exact, case included
    public void Any_other_name_gives_a_short_side_of_320(string name)
    {
        var (host, controller) = Start<ResolutionController>(1080, 1920);
        using var _ = host;
        controller.Set_Res(name);
        Assert.Equal("Res 320x569", host.Log.Lines.Last());
        Assert.Equal(320f / 1080f, host.Device.RenderScale, 4);
    }

    /// <summary>
    /// Width is 600 + (5.625 - 10 * height / width) * 40. At 1920 by 1080 the bracket is 0; at 1080
    /// by 1920 it is about -12.15, which leaves about 113.9; at 1000 by 500 it is 0.625, which
    /// gives 625.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 600f)] // 16:9 held wide: unchanged
    [InlineData(1080, 1920, 600f + (5.625f - 10f * 1920f / 1080f) * 40f)]
    [InlineData(1000, 500, 600f + (5.625f - 5f) * 40f)]
    public void The_sphere_is_widened_or_narrowed_by_the_aspect(float w, float h, float expected)
    {
        var (host, sphere) = Start<SphereScale>(w, h, new Vector2(600, 600));
        using var _ = host;
        Assert.Equal(expected, sphere.Transform.LocalScale.X, 2);
        Assert.Equal(600f, sphere.Transform.LocalScale.Y);
    }
}
