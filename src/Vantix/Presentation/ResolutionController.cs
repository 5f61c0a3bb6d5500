using Vantix.Platform;

namespace Vantix.Presentation;

/// <summary>
/// Keeps drawing cheap on big screens: "low", "medium" and "high" fix the short side of the
/// rendering resolution (360, 720, 1080 pixels) while keeping the screen's own aspect. When it
/// first becomes active it brings a screen whose short side is 720 pixels or more down to
/// "medium". On the desktop the resolution is the renderer's scale: the window keeps its size and
/// the picture is drawn at the chosen resolution and stretched to it.
/// </summary>
public sealed class ResolutionController : Component
{
    public int Res_Width_Low = 360;
    public int Res_Width_Medium = 720;
    public int Res_Width_High = 1080;

    /// <summary>Taller than wide; decided once when the controller becomes active.</summary>
    public bool portrait = true;

    /// <summary>Short side for a name that is none of the three.</summary>
    private const int UnknownResWidth = 320;

    public override void OnStart()
    {
        if (CalcResRatio() < 1f)
        {
            portrait = false;
        }
        Auto_Set_Res();
    }

    /// <summary>Height over width of the screen in pixels.</summary>
    public float CalcResRatio()
    {
        var s = Engine.ScreenSize;
        return s.X > 0 ? s.Y / s.X : 1f;
    }

    public void Auto_Set_Res()
    {
        var s = Engine.ScreenSize;
        var shortSide = portrait ? s.X : s.Y;
        if (shortSide >= Res_Width_Medium)
        {
            Set_Res("medium");
        }
    }

    public void Set_Res(string res)
    {
        var r = CalcResRatio();
        var b = res switch
        {
            "low" => Res_Width_Low,
            "medium" => Res_Width_Medium,
            "high" => Res_Width_High,
            _ => UnknownResWidth,
        };
        if (portrait)
        {
            ScreenSetRes(b, GameMath.RoundToInt(r * b));
        }
        else
        {
            Log(GameMath.IntText(b));
            ScreenSetRes(GameMath.RoundToInt(b / r), b);
        }
    }

    /// <summary>
    /// Renders at <paramref name="m_width"/> × <paramref name="m_height"/>: the width is handed to the
    /// device, which scales the picture by it over the area's width for as long as it is in force,
    /// through window resizes too, and never above 1 (more pixels than the window has show nothing more).
    /// </summary>
    public void ScreenSetRes(int m_width, int m_height)
    {
        Engine.Device.RenderWidth = m_width;
        Log("Res " + GameMath.IntText(m_width) + "x" + GameMath.IntText(m_height));
    }
}
