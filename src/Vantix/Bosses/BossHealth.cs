using System.Numerics;
using Vantix.Platform;

namespace Vantix.Bosses;

/// <summary>
/// The one boss health bar of the play screen, shared by every boss. Its resting place in the
/// layout is its visible place; it starts hidden. Show and hide are relative moves, not states:
/// each boss shows it once when it becomes active and hides it once when it goes, so the bar is in
/// place exactly while one boss is alive.
/// </summary>
public sealed class BossHealth : Component
{
    /// <summary>How far the bar moves out of view, in canvas units (canvas y grows downwards).</summary>
    public const float HideDistance = 300f;

    public UiSlider? slider;

    public override void OnCreate() => slider = GetComponent<UiSlider>();

    public override void OnStart() => Hide();

    public void Hide() => Move(-HideDistance);

    public void Show() => Move(HideDistance);

    public void SetValue(float val)
    {
        if (slider != null)
        {
            slider.Value = val;
        }
    }

    private void Move(float down)
    {
        var rect = GetComponent<UiRect>();
        if (rect != null)
        {
            rect.Position += new Vector2(0f, down);
        }
    }
}
