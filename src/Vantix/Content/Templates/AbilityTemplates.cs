using Vantix.Abilities;
using Vantix.Enemies;
using Vantix.Platform;
using static Vantix.Content.Templates.AbilityTuning;
using static Vantix.Content.Templates.TemplateKit;

namespace Vantix.Content.Templates;

/// <summary>The abilities' own objects, built from <see cref="AbilityTuning"/>.</summary>
public static class AbilityTemplates
{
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
        AddFading(root.Engine.CreateObject(BlastFireball.Name, root.Transform), BlastFireball);
        AddFading(root.Engine.CreateObject(BlastFlash.Name, root.Transform), BlastFlash);
        root.AddComponent<CleanUp>().lifeTime = MathF.Max(BlastFireball.Lifetime, BlastFlash.Lifetime);
    });

    public static readonly ObjectTemplate Nuke = new("Nuke", root =>
    {
        Picture(root, NukeArt, NukeSortOrder, NukeWidth);
        var nuke = root.AddComponent<Nuke>();
        nuke.moveSpeed = NukeMoveSpeed;
        nuke.lifeTime = NukeLifeTime;
        nuke.explosionTemplate = NukeBlast;
        nuke.explosionAudio = Assets.Sound(NukeSound);
    });
}
