using System.Numerics;

namespace Vantix.Platform;

/// <summary>
/// Runs the user interface in the input phase of each frame: pointer down and up on the topmost
/// rect that blocks the pointer (buttons click on up over the same button; <see cref="IPointerHandler"/>
/// components get raw down and up), slider drags, and focus moved by arrows, Tab, the d-pad, with
/// Enter or the gamepad's A clicking the focused button.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    private readonly List<UiRect> _rects = new(256);
    private readonly List<UiCanvas> _canvases = new(8);
    private readonly List<UiRect> _drawOrder = new(256);
    private readonly List<UiRect> _focusables = new(32);
    private readonly List<IPointerHandler> _handlers = new(4);
    private bool _orderDirty = true;
    private long _orderCounter;

    internal UiSystem(Engine engine) => _engine = engine;

    public UiRect? Hovered { get; private set; }

    public UiRect? Pressed { get; private set; }

    public UiRect? Focused { get; private set; }

    /// <summary>
    /// Focus is drawn once the keyboard or gamepad has been used, until the pointer moves; while it
    /// is, a menu always has a focused control, so the next press moves a ring already seen.
    /// </summary>
    public bool FocusVisible { get; private set; }

    public int Count => _rects.Count;

    /// <summary>While set, keys neither move the focus nor press the focused button (a screen is waiting for a key to bind).</summary>
    public bool KeysPaused { get; set; }

    internal void Register(UiRect rect)
    {
        _rects.Add(rect);
        _orderDirty = true;
    }

    internal void Unregister(UiRect rect)
    {
        _rects.Remove(rect);
        _orderDirty = true;
        if (Hovered == rect)
        {
            Hovered = null;
        }
        if (Pressed == rect)
        {
            ReleasePressed(false);
        }
        if (Focused == rect)
        {
            Focused = null;
        }
    }

    internal void Register(UiCanvas canvas)
    {
        _canvases.Add(canvas);
        _orderDirty = true;
    }

    internal void Unregister(UiCanvas canvas)
    {
        _canvases.Remove(canvas);
        _orderDirty = true;
    }

    internal void ResetFocus()
    {
        KeysPaused = false;
        Focused = null;
        Hovered = null;
        Pressed = null;
    }

    /// <summary>Every shown rect, back to front: canvases by sort order, then the hierarchy depth first.</summary>
    public IReadOnlyList<UiRect> DrawOrder()
    {
        if (_orderDirty)
        {
            RebuildOrder();
        }
        return _drawOrder;
    }

    /// <summary>Marks the order stale; the hierarchy under a canvas changed.</summary>
    public void Invalidate() => _orderDirty = true;

    private void RebuildOrder()
    {
        _drawOrder.Clear();
        _orderCounter = 0;
        _canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.GameObject.Serial.CompareTo(b.GameObject.Serial));
        foreach (var canvas in _canvases)
        {
            Walk(canvas.Transform);
        }
        _orderDirty = false;
    }

    private void Walk(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy)
        {
            return;
        }
        var rect = t.GameObject.GetComponent<UiRect>();
        if (rect != null && rect.Enabled)
        {
            rect.DrawOrder = ++_orderCounter;
            _drawOrder.Add(rect);
        }
        foreach (var child in t.Children)
        {
            Walk(child);
        }
    }

    internal void ProcessInput()
    {
        // Hierarchy changes (a row added under a panel) do not pass through Register; rebuild each frame
        // the pointer or focus is used, which is cheap next to drawing.
        _orderDirty = true;
        var input = _engine.Input;
        var pointer = input.PointerPosition;
        var top = input.PointerInside ? HitTest(pointer) : null;
        if (input.PointerMoved)
        {
            FocusVisible = false;
        }
        if (input.AnyKeyPressed)
        {
            FocusVisible = true;
        }
        Hovered = top;

        if (input.PointerPressed && top != null)
        {
            Pressed = top;
            if (top is UiButton b && b.Focusable && b.Interactable)
            {
                Focused = b;
            }
            SendPointer(top, down: true);
            if (top is UiSlider slider)
            {
                DragSlider(slider, pointer);
            }
        }
        else if (input.PointerHeld && Pressed is UiSlider dragging)
        {
            DragSlider(dragging, pointer);
        }
        if (input.PointerReleased && Pressed != null)
        {
            ReleasePressed(top == Pressed);
        }

        Navigate(input);
        if (FocusVisible && !KeysPaused)
        {
            KeepFocusShown();
        }
    }

    /// <summary>
    /// A shown focus always sits on a control of a menu: a panel opened without a default, or a
    /// focused control hidden, hands it to the first one, so no press is spent only showing the ring.
    /// </summary>
    private void KeepFocusShown()
    {
        var menu = false;
        foreach (var canvas in _canvases)
        {
            menu |= canvas.Navigation && canvas.IsActiveAndEnabled;
        }
        if (!menu)
        {
            Focused = null;
            return;
        }
        // Also when an overlay without a default opens over the focused control: the ring moves up to it.
        CollectFocusables();
        if (Focused == null || !_focusables.Contains(Focused))
        {
            Focused = _focusables.Count > 0 ? _focusables[0] : null;
        }
    }

    private void ReleasePressed(bool click)
    {
        var pressed = Pressed;
        Pressed = null;
        if (pressed == null)
        {
            return;
        }
        SendPointer(pressed, down: false);
        if (click && pressed is UiButton button && pressed.IsActiveAndEnabled)
        {
            button.Click();
        }
    }

    private void SendPointer(UiRect rect, bool down)
    {
        _handlers.Clear();
        rect.GameObject.GetComponents(_handlers);
        foreach (var h in _handlers)
        {
            if (down)
            {
                h.OnPointerDown();
            }
            else
            {
                h.OnPointerUp();
            }
        }
    }

    private static void DragSlider(UiSlider slider, Vector2 pointer)
    {
        var r = slider.ScreenRect;
        if (r.Width <= 0)
        {
            return;
        }
        var t = GameMath.Clamp((pointer.X - r.X) / r.Width, 0f, 1f);
        slider.Value = slider.Min + t * (slider.Max - slider.Min);
    }

    /// <summary>The topmost shown rect under a screen point that blocks the pointer.</summary>
    public UiRect? HitTest(Vector2 screenPoint)
    {
        var order = DrawOrder();
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var r = order[i];
            if (r.BlocksPointer && r.IsActiveAndEnabled && r.ScreenRect.Contains(screenPoint))
            {
                return r;
            }
        }
        return null;
    }

    private void Navigate(InputState input)
    {
        if (KeysPaused)
        {
            return;
        }
        var up = input.Pressed(Key.Up) || input.Pressed(Key.GamepadDpadUp);
        var down = input.Pressed(Key.Down) || input.Pressed(Key.GamepadDpadDown);
        var left = input.Pressed(Key.Left) || input.Pressed(Key.GamepadDpadLeft);
        var right = input.Pressed(Key.Right) || input.Pressed(Key.GamepadDpadRight);
        var tab = input.Pressed(Key.Tab);
        // The gamepad's A confirms as the device pressed it: the player's play bindings do not move it.
        var activate = input.Pressed(Key.Enter) || input.Pressed(Key.KeypadEnter) || input.RawPressed(Key.GamepadA);
        if (!(up || down || left || right || tab || activate))
        {
            return;
        }
        CollectFocusables();
        if (Focused != null && !_focusables.Contains(Focused))
        {
            Focused = null;
        }
        if (_focusables.Count == 0)
        {
            return;
        }
        FocusVisible = true;
        if (activate)
        {
            if (Focused is UiButton focusedButton)
            {
                focusedButton.Click();
            }
            else if (Focused == null)
            {
                Focused = _focusables[0];
            }
            return;
        }
        if (Focused is UiSlider slider && (left || right))
        {
            var step = slider.WholeNumbers ? 1f : (slider.Max - slider.Min) / 10f;
            slider.Value += left ? -step : step;
            return;
        }
        if (Focused == null)
        {
            Focused = _focusables[0];
            return;
        }
        if (tab)
        {
            var i = _focusables.IndexOf(Focused);
            var back = input.Held(Key.LeftShift) || input.Held(Key.RightShift);
            Focused = _focusables[(i + (back ? -1 : 1) + _focusables.Count) % _focusables.Count];
            return;
        }
        var dir = up ? new Vector2(0, -1) : down ? new Vector2(0, 1) : left ? new Vector2(-1, 0) : new Vector2(1, 0);
        var from = Focused.ScreenRect.Center;
        UiRect? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in _focusables)
        {
            if (b == Focused)
            {
                continue;
            }
            var d = b.ScreenRect.Center - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f)
            {
                continue;
            }
            var across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            var score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best != null)
        {
            Focused = best;
        }
    }

    private void CollectFocusables()
    {
        _focusables.Clear();
        foreach (var r in DrawOrder())
        {
            var focusable = r is UiButton { Focusable: true, Interactable: true } || r is UiSlider;
            if (focusable && r.IsActiveAndEnabled && (r.Canvas?.Navigation ?? false))
            {
                _focusables.Add(r);
            }
        }
        // Buttons on a later (higher) canvas — an overlay — take focus alone while it is shown.
        if (_focusables.Count > 1)
        {
            // Filtered in place: a shown focus collects these every frame.
            var topCanvas = _focusables[^1].Canvas;
            if (topCanvas != null && topCanvas.SortOrder > (_focusables[0].Canvas?.SortOrder ?? 0))
            {
                var kept = 0;
                for (var i = 0; i < _focusables.Count; i++)
                {
                    if (_focusables[i].Canvas == topCanvas)
                    {
                        _focusables[kept++] = _focusables[i];
                    }
                }
                _focusables.RemoveRange(kept, _focusables.Count - kept);
            }
        }
    }

    /// <summary>Gives focus to a button (a screen's default choice).</summary>
    public void Focus(UiRect? rect) => Focused = rect;
}
