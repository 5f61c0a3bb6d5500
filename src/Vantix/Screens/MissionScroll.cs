using System.Numerics;
using Vantix.Platform;

namespace Vantix.Screens;

/// <summary>
/// Scrolls the missions list inside its viewport: the mouse wheel over it, or the arrow keys and
/// the d-pad walking the entries (the list follows the focus, and at either end the focus moves on
/// as usual). The UI draws no clipping, so entries not wholly inside the viewport are hidden. Sits
/// on the list's "Scroll" object, above "Viewport/MissionWrapper", and places the entries after the
/// frame's updates, so a list built this frame is right before it is drawn.
/// </summary>
public sealed class MissionScroll : Component
{
    /// <summary>Canvas units per wheel notch and per key press: one entry.</summary>
    public float step = 105f;

    public float offset;

    /// <summary>Optional bar beside the list, as long as the share of the list in view; a child of "Scroll".</summary>
    public UiImage? thumb;

    private UiRect? _viewport;
    private UiRect? _wrapper;
    private readonly List<UiRect> _entries = new();
    private UiRect? _focusedEntry;

    public float MaxOffset => _viewport == null || _wrapper == null ? 0f : MathF.Max(0f, _wrapper.Height - _viewport.CanvasRect.Height);

    public override void OnStart()
    {
        _viewport = Transform.Find("Viewport")?.GameObject.GetComponent<UiRect>();
        _wrapper = Transform.Find("Viewport/MissionWrapper")?.GameObject.GetComponent<UiRect>();
    }

    public override void OnUpdate()
    {
        if (_viewport == null || _wrapper == null)
        {
            return;
        }
        var input = Input;
        if (input.PointerInside && input.Wheel != 0f && _viewport.ScreenRect.Contains(input.PointerPosition))
        {
            offset = Clamped(offset - input.Wheel * step);
        }
        // The UI has moved the focus for this press already; an entry just out of view is the one
        // the player walked to, so bring it in and give it the focus instead.
        var up = input.Pressed(Key.Up) || input.Pressed(Key.GamepadDpadUp);
        var down = input.Pressed(Key.Down) || input.Pressed(Key.GamepadDpadDown);
        var from = _focusedEntry == null ? -1 : _entries.IndexOf(_focusedEntry);
        if (from >= 0 && (up || down))
        {
            var to = from + (down ? 1 : -1);
            if (to >= 0 && to < _entries.Count && !_entries[to].GameObject.ActiveSelf)
            {
                offset = Clamped(offset + (down ? step : -step));
                Place();
                Engine.Ui.Focus(_entries[to] as UiButton ?? _entries[to].GameObject.GetComponent<UiButton>());
            }
        }
    }

    public override void OnLateUpdate()
    {
        Place();
        var focused = Engine.Ui.Focused;
        _focusedEntry = focused != null && _entries.Contains(focused) ? focused : null;
    }

    private void Place()
    {
        if (_viewport == null || _wrapper == null || !_wrapper.GameObject.IsAlive)
        {
            return;
        }
        offset = Clamped(offset);
        _wrapper.Position = new Vector2(_wrapper.Position.X, -offset);
        _entries.Clear();
        var height = _viewport.CanvasRect.Height;
        foreach (var child in _wrapper.Transform.Children)
        {
            if (child.GameObject.GetComponent<UiRect>() is not { } entry || !child.GameObject.IsAlive)
            {
                continue;
            }
            _entries.Add(entry);
            var top = entry.Position.Y - offset;
            child.GameObject.SetActive(top >= -0.5f && top + entry.Height <= height + 0.5f);
        }
        if (thumb != null)
        {
            var content = _wrapper.Height;
            thumb.GameObject.SetActive(content > height);
            var share = content > 0f ? MathF.Min(1f, height / content) : 1f;
            thumb.Height = height * share;
            thumb.Position = new Vector2(thumb.Position.X, content > 0f ? height * offset / content : 0f);
        }
    }

    private float Clamped(float value) => GameMath.Clamp(value, 0f, MaxOffset);
}
