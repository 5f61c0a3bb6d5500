using Vantix.Pickups;
using Vantix.Platform;
using Vantix.Ship;
using static Vantix.Content.Templates.MeteoroidTuning;
using static Vantix.Content.Templates.TemplateKit;

namespace Vantix.Content.Templates;

/// <summary>The meteoroids and their fragments, one template per row of <see cref="MeteoroidTuning"/>, and the play scene's meteoroid spawner.</summary>
public static class MeteoroidTemplates
{
    public static readonly ObjectTemplate DustEffect = Fading(PieceBurst);
    public static readonly ObjectTemplate BreakEffect = Fading(RockBreak);

    public static readonly ObjectTemplate PieceTemplate = Fragment(Piece);

    /// <summary>The timed launches' rock.</summary>
    public static readonly ObjectTemplate Timed = Rock(MeteoroidTuning.Meteoroid);

    /// <summary>The rock the third boss calls in.</summary>
    public static readonly ObjectTemplate Blank = Rock(MeteoroidBlank);

    /// <summary>
    /// A rock: a picture, a solid body moved by its own steps (kinematic: nothing pushes it off its
    /// line), the <see cref="Pickups.Meteoroid"/> and the projectile component that hurts the ship.
    /// </summary>
    public static ObjectTemplate Rock(MeteoroidSpec k)
    {
        ContentFaults.Require(f => MeteoroidTuning.Check(f, k));
        return new ObjectTemplate(k.Name, go =>
        {
            go.Layer = Layers.Index(go.Engine, Layers.Meteoroid);
            var width = ArtCatalog.WorldWidth[k.Art];
            Picture(go, k.Art, SortOrder);
            go.AddComponent<Rigidbody>().IsKinematic = true;
            go.AddComponent<CircleCollider>().Radius = width * RadiusOfWidth;

            var rock = go.AddComponent<Pickups.Meteoroid>();
            rock.meteoroidPiece = PieceTemplate;
            rock.powerUp = k.PowerUp == null ? null : PickupTemplates.For(k.PowerUp);
            rock.pieceCount = k.PieceCount;
            rock.pieceDelay = k.PieceDelay;
            rock.healthPoints = k.Health;
            rock.moveSpeed = k.MoveSpeed;
            rock.lifeTime = k.LifeTime;
            rock.breakEffect = BreakEffect;
            rock.audioHit = Assets.Sound(HitSound);
            rock.audioBreak = Assets.Sound(BreakSound);
            Hurts(go, k.Damage, k.LifeTime);
        });
    }

    public static ObjectTemplate Fragment(PieceSpec k) => new(k.Name, go =>
    {
        go.Layer = Layers.Index(go.Engine, Layers.Meteoroid);
        Picture(go, k.Art, SortOrder);
        go.AddComponent<Rigidbody>().Mass = k.Mass;
        TriggerCircle(go, k.Radius);
        var piece = go.AddComponent<Pickups.MeteoroidPiece>();
        piece.lifeTime = k.LifeTime;
        piece.explosionTemplate = DustEffect;
        Hurts(go, k.Damage, k.LifeTime);
    });

    /// <summary>Adds the one meteoroid spawner of the play scene (the third boss looks it up for its cover).</summary>
    public static MeteoroidSpawner AddSpawner(Engine engine)
    {
        var spawner = engine.CreateObject("MeteoroidSpawner").AddComponent<MeteoroidSpawner>();
        spawner.meteoroidTemplate = Timed;
        spawner.meteoroidBlankTemplate = Blank;
        spawner.timeDelay = TimeDelay;
        spawner.spawnPerWave = SpawnPerWave;
        spawner.screenOffset = ScreenOffset;
        return spawner;
    }

    // The ship takes this damage on contact; the rock's or fragment's own steps end it, never the shot's clock.
    private static void Hurts(GameObject go, float damage, float lifeTime)
    {
        var hurt = go.AddComponent<PlayerLaser>();
        hurt.isPlayer = false;
        hurt.damage = damage;
        hurt.laserLifetime = lifeTime + 1f;
    }
}
