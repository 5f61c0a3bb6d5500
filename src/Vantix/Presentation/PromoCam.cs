using System.Globalization;
using Vantix.Data;
using Vantix.Platform;

namespace Vantix.Presentation;

/// <summary>
/// Promotional pictures on a build with a keyboard: L freezes the game and lets it run again
/// (through the global time scale, as the pause does; the two do not know of each other), K saves
/// the frame twice, under its bare name (the device's place for pictures) and in the data folder.
/// The name is the local date and time; a second pair within the same second gets "-2" (then
/// "-3", …) so it never replaces the first. While a name is being typed the keys are letters, not
/// commands. Lives for the rest of the program once made.
/// </summary>
public sealed class PromoCam : Component
{
    public const string NameFormat = "yyyy-MM-dd_HH-mm-ss";

    /// <summary>Kept for a high-resolution capture; no step reads them.</summary>
    public int resWidth = 2550;

    public int resHeight = 3300;
    public bool takeHiResShot;
    public bool timeFrozen;
    public Camera? _cam;

    private string? _lastStem;
    private int _sameStem;

    public override void OnCreate() => GameObject.KeepAcrossScenes();

    public override void OnLateUpdate()
    {
        var freeze = Input.Pressed(Key.L);
        var shoot = Input.Pressed(Key.K);
        if ((freeze || shoot) && FindObjectOfType<NameKeyboard>() != null)
        {
            return;
        }
        if (freeze)
        {
            timeFrozen = !timeFrozen;
            Engine.Time.TimeScale = timeFrozen ? 0f : 1f;
        }
        if (shoot)
        {
            takeHiResShot = true;
        }
        if (!takeHiResShot)
        {
            return;
        }
        var name = FileName();
        var device = Engine.Device;
        device.TakeScreenshot(name);
        var kept = device.DataFolder + "/" + name;
        device.TakeScreenshot(kept);
        Log("Screenshot taken at " + kept);
        takeHiResShot = false;
    }

    /// <summary>"2026-12-17_18-30-05.png"; "2026-12-17_18-30-05-2.png" for the second pair in that second.</summary>
    private string FileName()
    {
        var stem = Engine.Device.Now.ToString(NameFormat, CultureInfo.InvariantCulture);
        _sameStem = stem == _lastStem ? _sameStem + 1 : 1;
        _lastStem = stem;
        return _sameStem == 1 ? stem + ".png" : stem + "-" + GameMath.IntText(_sameStem) + ".png";
    }
}
