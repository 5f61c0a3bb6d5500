using Vantix.Platform;

namespace Vantix.Enemies;

/// <summary>
/// Scene setting for the play scene, which serves both modes: extra ships are only released in the
/// Vantix mode, yet a wave ends only when no extra count exceeds 1. So when the run starts in normal
/// mode these per-wave rates replace the wave controller's on the same object (0 keeps every wave
/// advancing). The run controller decides the mode on creation, before this first becomes active.
/// </summary>
public sealed class NormalModeExtras : Component
{
    public float extraSpawnsPerWave;
    public float lightExtraPerWave;
    public float heavyExtraPerWave;

    public override void OnStart()
    {
        var waves = GetComponent<EnemyController>();
        if (waves == null || waves.modeVantix)
        {
            return;
        }
        waves.extraSpawnsPerWave = extraSpawnsPerWave;
        waves.lightExtraPerWave = lightExtraPerWave;
        waves.heavyExtraPerWave = heavyExtraPerWave;
    }
}
