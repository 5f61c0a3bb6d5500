using Vantix.Abilities;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Ship;

namespace Vantix.Content.Templates;

/// <summary>
/// Templates of the special abilities that are objects of their own: so far the nuke and its blast.
/// Every tunable value sits in the table at the top.
/// </summary>
public static class AbilityTemplates
{
    // The nuke: picture and drawn width, rise speed, seconds to detonation, sound of the blast.
    public const string NukeArt = ArtCatalog.Bomb;
    public const float NukeWidth = 0.7f;
    public const float NukeMoveSpeed = 3f;
    public const float NukeLifeTime = 3f;
    public const string NukeSound = "Nuke";
    public const int NukeSortOrder = 30;

    /// <summary>One layer of the blast: picture, seconds on screen, growth, draw order, additive glow.</summary>
    public sealed record BlastLayer(string Art, float Lifetime, float StartScale, float EndScale, int SortOrder, bool Additive);

    // A white flash that fills the field over a fireball that grows more slowly.
    public static readonly BlastLayer BlastFlash = new(ArtCatalog.Flash, Lifetime: 0.9f, StartScale: 1f, EndScale: 6f, SortOrder: 51, Additive: true);
    public static readonly BlastLayer BlastFireball = new(ArtCatalog.Explosion03, Lifetime: 1.2f, StartScale: 0.5f, EndScale: 3.5f, SortOrder: 50, Additive: false);

    /// <summary>
    /// The run's ability controller, behind the HUD's ability button: the button (and the ability
    /// key) uses the chosen ability once, and the whole slot goes with it.
    /// </summary>
    public static AbilityController AddController(Engine engine, UiButton button)
    {
        var abilities = engine.CreateObject("AbilityController").AddComponent<AbilityController>();
        abilities.ability = AbilityIcons.For(engine);
        abilities.abilityButton = button.Transform.Parent!.GameObject;
        abilities.nuclearWeapon = Nuke;
        button.OnClick = abilities.UseAbility;
        return abilities;
    }

    // The two layers grow independently, so they hang side by side under a root that only waits for them.
    public static readonly ObjectTemplate NukeBlast = new("NukeBlast", root =>
    {
        Fade(root.Engine.CreateObject("Fireball", root.Transform), BlastFireball);
        Fade(root.Engine.CreateObject("Flash", root.Transform), BlastFlash);
        root.AddComponent<CleanUp>().lifeTime = MathF.Max(BlastFireball.Lifetime, BlastFlash.Lifetime);
    });

    public static readonly ObjectTemplate Nuke = new("Nuke", root =>
    {
        var r = root.AddComponent<SpriteRenderer>();
        r.Sprite = Assets.Sprite(root.Engine, NukeArt);
        r.Width = NukeWidth;
        r.SortOrder = NukeSortOrder;
        var nuke = root.AddComponent<Nuke>();
        nuke.moveSpeed = NukeMoveSpeed;
        nuke.lifeTime = NukeLifeTime;
        nuke.explosionTemplate = NukeBlast;
        nuke.explosionAudio = Assets.Sound(NukeSound);
    });

    private static void Fade(GameObject go, BlastLayer layer)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Assets.Sprite(go.Engine, layer.Art);
        r.Width = ArtCatalog.WorldWidth[layer.Art];
        r.SortOrder = layer.SortOrder;
        r.Additive = layer.Additive;
        var fade = go.AddComponent<FadingEffect>();
        fade.lifetime = layer.Lifetime;
        fade.startScale = layer.StartScale;
        fade.endScale = layer.EndScale;
    }
}
