using System.Numerics;
using Vantix.Leaderboard;
using Vantix.Platform;

namespace Vantix.Screens;

/// <summary>
/// Scrolls the rows of a leaderboard inside their container: the mouse wheel or a drag over the
/// container, or up and down while <see cref="area"/> (an invisible button over the container) has
/// the focus; at either end the keys move the focus on as usual. The UI draws no clipping, so every
/// row that is not wholly inside the container is hidden. Sits on the rows container itself and
/// works after the frame's updates, so rows the service built this frame are placed before drawing.
/// </summary>
public sealed class BoardScroll : Component
{
    /// <summary>Canvas units per key press and per wheel notch: one row.</summary>
    public float step = 40f;

    /// <summary>Space left under the last row.</summary>
    public float bottomMargin = 4f;

    /// <summary>The focusable, invisible button over the container.</summary>
    public UiButton? area;

    /// <summary>Optional thumb that shows where the window is; a child of the container's parent.</summary>
    public UiImage? thumb;

    public float offset;

    private readonly Dictionary<GameObject, float> _rowTops = new();
    private readonly List<GameObject> _gone = new();
    private UiRect? _rect;
    private bool _hadFocus;
    private bool _dragging;
    private float _dragStartPointer;
    private float _dragStartOffset;

    public float MaxOffset { get; private set; }

    public override void OnStart() => _rect = GetComponent<UiRect>();

    public override void OnUpdate()
    {
        if (_rect == null || !GameObject.ActiveInHierarchy)
        {
            _dragging = false;
            return;
        }
        var input = Input;
        var screen = _rect.ScreenRect;
        var scale = _rect.Canvas?.Scale ?? 1f;
        var over = input.PointerInside && screen.Contains(input.PointerPosition);

        var wheel = input.Wheel;
        if (over && wheel != 0f)
        {
            ScrollBy(-wheel * step);
        }

        if (input.PointerPressed && over)
        {
            _dragging = true;
            _dragStartPointer = input.PointerPosition.Y;
            _dragStartOffset = offset;
        }
        if (_dragging)
        {
            if (input.PointerHeld && scale > 0f)
            {
                offset = Clamped(_dragStartOffset - (input.PointerPosition.Y - _dragStartPointer) / scale);
            }
            else
            {
                _dragging = false;
            }
        }

        if (_hadFocus && area != null)
        {
            // The UI has already moved the focus for this press; take it back while there is still
            // list to scroll in that direction.
            var up = input.Pressed(Key.Up) || input.Pressed(Key.GamepadDpadUp);
            var down = input.Pressed(Key.Down) || input.Pressed(Key.GamepadDpadDown);
            if ((up && offset > 0f) || (down && offset < MaxOffset))
            {
                ScrollBy(up ? -step : step);
                Engine.Ui.Focus(area);
            }
        }
    }

    public override void OnLateUpdate()
    {
        if (_rect == null)
        {
            return;
        }
        var height = _rect.Height;
        var bottom = 0f;
        _gone.AddRange(_rowTops.Keys);
        foreach (var child in Transform.Children)
        {
            var go = child.GameObject;
            if (!go.CompareTag(ScoreBoard.RowTag) || go.GetComponent<UiRect>() is not { } row)
            {
                continue;
            }
            if (!_rowTops.TryGetValue(go, out var top))
            {
                top = row.Position.Y;
                _rowTops[go] = top;
            }
            _gone.Remove(go);
            bottom = MathF.Max(bottom, top + row.Height);
        }
        foreach (var go in _gone)
        {
            _rowTops.Remove(go);
        }
        _gone.Clear();
        if (_rowTops.Count == 0)
        {
            offset = 0f;
        }

        MaxOffset = MathF.Max(0f, bottom + bottomMargin - height);
        offset = Clamped(offset);
        foreach (var (go, top) in _rowTops)
        {
            if (!go.IsAlive || go.GetComponent<UiRect>() is not { } row)
            {
                continue;
            }
            var y = top - offset;
            row.Position = new Vector2(row.Position.X, y);
            go.SetActive(y >= 0f && y + row.Height <= height);
        }
        if (area != null)
        {
            // Nothing to scroll: the keys should pass over the list.
            area.Focusable = MaxOffset > 0f;
            _hadFocus = Engine.Ui.Focused == area;
        }
        PlaceThumb(height, bottom + bottomMargin);
    }

    public void ScrollBy(float amount) => offset = Clamped(offset + amount);

    private float Clamped(float value) => GameMath.Clamp(value, 0f, MaxOffset);

    private void PlaceThumb(float height, float content)
    {
        if (thumb == null)
        {
            return;
        }
        var shown = MaxOffset > 0f && content > 0f;
        thumb.GameObject.SetActive(shown);
        if (!shown)
        {
            return;
        }
        var length = MathF.Max(40f, height * height / content);
        var y = (height - length) * (offset / MaxOffset);
        thumb.Position = new Vector2(thumb.Position.X, _rect!.Position.Y + y);
        thumb.Height = length;
    }
}
