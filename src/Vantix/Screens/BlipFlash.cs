using Vantix.Platform;

namespace Vantix.Screens;

/// <summary>The flash on a kill sheet entry as it is revealed: an image over its parent that grows, fades and removes itself.</summary>
public sealed class BlipFlash : Component
{
    public float lifetime = 0.45f;
    public float startGrow = 0.2f;
    public float endGrow = 1.1f;

    private UiImage? _image;
    private float _age;
    private float _alpha = 1f;

    public override void OnStart()
    {
        _image = GetComponent<UiImage>();
        if (_image != null)
        {
            _alpha = _image.Color.A;
        }
        Remove(GameObject, lifetime);
        Apply();
    }

    public override void OnUpdate()
    {
        _age += DeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (_image == null)
        {
            return;
        }
        var t = GameMath.Clamp(_age / lifetime, 0f, 1f);
        var grow = GameMath.Lerp(startGrow, endGrow, t);
        // The parent's own size is the reference: the flash spreads from the icon's centre.
        _image.AnchorMin = new System.Numerics.Vector2(0.5f - 0.5f * grow - 0.25f, 0.5f - 0.5f * grow - 0.25f);
        _image.AnchorMax = new System.Numerics.Vector2(0.5f + 0.5f * grow + 0.25f, 0.5f + 0.5f * grow + 0.25f);
        _image.Size = System.Numerics.Vector2.Zero;
        _image.Position = System.Numerics.Vector2.Zero;
        _image.Color = _image.Color.WithAlpha(_alpha * (1f - t));
    }
}
