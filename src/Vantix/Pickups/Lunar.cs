using Vantix.Platform;
using Vantix.Presentation;

namespace Vantix.Pickups;

/// <summary>
/// The moon event: on <see cref="triggerMonth"/>/<see cref="triggerDay"/> of any year, by the
/// device's local date when the scene starts, the starfield gives way to the moon's surface and two
/// lines greet the player for <see cref="screenTextDuration"/> seconds of game time. On any other
/// day the object removes itself and the scene is left as it is. Decoration only.
/// </summary>
public sealed class Lunar : Component
{
    public const string Greeting = "DEFEND THE MOON";
    public const string GreetingSub = "HAPPY INTERNATIONAL MOON DAY!";

    public bool allowLunarEvent = true;
    public int year;
    public int month;
    public int day;
    public Starfield? starfield;
    public bool lunarActive;
    public GameObject? lunarSurface;
    public UiText? ScreentextSpecial;
    public UiText? ScreentextSpecialSub;
    public int triggerMonth = 7;
    public int triggerDay = 20;
    public bool screenTextActive;
    public float screenTextDuration = 4f;
    public float screenTextElapsed;

    public override void OnStart()
    {
        var today = Engine.Device.Now;
        (year, month, day) = (today.Year, today.Month, today.Day);
        if (allowLunarEvent && month == triggerMonth && day == triggerDay)
        {
            // A scene without a starfield still has its moon.
            starfield = FindObjectOfType<Starfield>();
            if (starfield != null)
            {
                Remove(starfield.GameObject);
            }
            lunarActive = true;
        }
        if (!lunarActive)
        {
            Remove(GameObject);
            return;
        }
        lunarSurface?.SetActive(true);
        if (ScreentextSpecial != null)
        {
            ScreentextSpecial.Text = Greeting;
        }
        if (ScreentextSpecialSub != null)
        {
            ScreentextSpecialSub.Text = GreetingSub;
        }
        screenTextActive = true;
    }

    public override void OnUpdate()
    {
        if (!screenTextActive)
        {
            return;
        }
        screenTextElapsed += DeltaTime;
        if (screenTextElapsed > screenTextDuration)
        {
            if (ScreentextSpecial != null)
            {
                ScreentextSpecial.Text = "";
            }
            if (ScreentextSpecialSub != null)
            {
                ScreentextSpecialSub.Text = "";
            }
            screenTextActive = false;
        }
    }
}
