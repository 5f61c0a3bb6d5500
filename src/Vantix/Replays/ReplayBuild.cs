using Vantix.Platform;

namespace Vantix.Replays;

/// <summary>
/// Which build of the game a replay belongs to. A replay is the inputs alone, so it plays back
/// exactly only on the very code that recorded it: the game's and the platform's compiled modules,
/// whose module ids change with every change of their code (the physics library is pinned with
/// the platform).
/// </summary>
public static class ReplayBuild
{
    public static string Current { get; } = Id(typeof(ReplayBuild)) + ":" + Id(typeof(Engine));

    private static string Id(Type type) => type.Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12];
}
