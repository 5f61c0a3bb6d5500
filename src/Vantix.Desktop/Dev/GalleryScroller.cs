using System.Numerics;
using Vantix.Platform;

namespace Vantix.Desktop.Dev;

/// <summary>Scrolls the gallery's content: arrows and the d-pad glide, the wheel jumps a row.</summary>
public sealed class GalleryScroller : Component
{
    private const float Speed = 900f;

    private float _offset;
    private bool _started;

    public UiRect? Content { get; set; }

    public float ContentHeight { get; set; }

    public int StartPage { get; set; }

    public override void OnUpdate()
    {
        if (Content == null)
        {
            return;
        }
        var canvas = GetComponent<UiCanvas>();
        var visible = canvas?.CanvasSize.Y ?? 1280f;
        if (!_started)
        {
            _started = true;
            _offset = StartPage * (visible - GalleryScene.Top);
        }
        // Real frame time: the gallery scrolls even where game time is paused.
        var dt = MathF.Min(Engine.Time.UnscaledDeltaTime, 0.1f);
        if (Input.Held(Key.Down) || Input.Held(Key.GamepadDpadDown) || Input.Held(Key.S))
        {
            _offset += Speed * dt;
        }
        if (Input.Held(Key.Up) || Input.Held(Key.GamepadDpadUp) || Input.Held(Key.W))
        {
            _offset -= Speed * dt;
        }
        _offset -= Input.Wheel * GalleryScene.CellHeight;
        _offset = Math.Clamp(_offset, 0f, MathF.Max(0f, ContentHeight - visible));
        Content.Position = new Vector2(0f, -_offset);
    }
}
