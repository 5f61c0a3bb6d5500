namespace Vantix.Platform;

/// <summary>
/// Named physics layers (up to 32) and the one table that decides which layers touch. Layer 0 is
/// "Default". Every pair touches until the table says otherwise.
/// </summary>
public sealed class PhysicsLayers
{
    public const int MaxLayers = 32;

    private readonly string?[] _names = new string?[MaxLayers];
    private readonly uint[] _masks = new uint[MaxLayers];

    public PhysicsLayers()
    {
        _names[0] = "Default";
        Array.Fill(_masks, uint.MaxValue);
    }

    /// <summary>Returns the index of a named layer, defining it on first use.</summary>
    public int Define(string name)
    {
        for (var i = 0; i < MaxLayers; i++)
        {
            if (_names[i] == name)
            {
                return i;
            }
        }
        for (var i = 0; i < MaxLayers; i++)
        {
            if (_names[i] == null)
            {
                _names[i] = name;
                return i;
            }
        }
        throw new InvalidOperationException($"No room for physics layer {name}: {MaxLayers} are defined");
    }

    /// <summary>The index of a defined layer, or -1.</summary>
    public int IndexOf(string name) => Array.IndexOf(_names, name);

    public string NameOf(int layer) => layer is >= 0 and < MaxLayers ? _names[layer] ?? $"Layer{layer}" : "?";

    public void SetCollides(int a, int b, bool collides)
    {
        if (collides)
        {
            _masks[a] |= 1u << b;
            _masks[b] |= 1u << a;
        }
        else
        {
            _masks[a] &= ~(1u << b);
            _masks[b] &= ~(1u << a);
        }
    }

    public void SetCollides(string a, string b, bool collides) => SetCollides(Define(a), Define(b), collides);

    /// <summary>Makes a layer touch only the listed layers.</summary>
    public void SetOnly(string layer, params string[] touches)
    {
        var a = Define(layer);
        for (var b = 0; b < MaxLayers; b++)
        {
            SetCollides(a, b, false);
        }
        foreach (var t in touches)
        {
            SetCollides(a, Define(t), true);
        }
    }

    public bool Collides(int a, int b) => (_masks[a] & (1u << b)) != 0;

    public uint MaskOf(int layer) => _masks[layer];
}
