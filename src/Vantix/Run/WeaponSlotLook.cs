using Vantix.Platform;

namespace Vantix.Run;

/// <summary>
/// Marks the play screen's selected weapon slot: a bright amber frame, its key in amber and a bar
/// under it, while the other slots keep their thin cyan frames. The mark follows the run
/// controller's <c>weaponIndex</c>, whatever changed it (a key, a button, the gamepad).
/// </summary>
public sealed class WeaponSlotLook : Component
{
    /// <summary>Per weapon slot 1 to 3: its frame, key label (may be null) and the bar under it.</summary>
    public readonly List<(UiImage Ring, UiText? Key, UiImage Mark)> slots = new();

    public Color ringColor;
    public Color selectedColor;
    public Color keyColor;

    private GameController? _gc;
    private int _shown = -1;

    public override void OnStart() => _gc = FindObjectOfType<GameController>();

    public override void OnUpdate()
    {
        var selected = _gc?.weaponIndex ?? 1;
        if (selected != _shown)
        {
            Show(selected);
        }
    }

    /// <summary>Draws slot <paramref name="weapon"/> (1 to 3) as selected and the others as not.</summary>
    public void Show(int weapon)
    {
        _shown = weapon;
        for (var i = 0; i < slots.Count; i++)
        {
            var on = i + 1 == weapon;
            var (ring, key, mark) = slots[i];
            ring.Color = on ? selectedColor : ringColor;
            ring.Outline = on ? 4f : 2f;
            if (key != null)
            {
                key.Color = on ? selectedColor : keyColor;
            }
            mark.GameObject.SetActive(on);
        }
    }
}
