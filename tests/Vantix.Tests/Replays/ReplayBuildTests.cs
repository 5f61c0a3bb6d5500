using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Vantix.Platform;
using Vantix.Replays;

namespace Vantix.Tests.Replays;

/// <summary>
/// A replay's build id is the game's and the platform's module ids, so those modules must not
/// depend on how or where they were built: the installed game and a server built from the same
/// commit have to agree. Whatever of the build's place or kind the compiler could write into
/// them has to be absent.
/// </summary>
public sealed class ReplayBuildTests
{
    [Theory]
    [InlineData(typeof(ReplayBuild))]
    [InlineData(typeof(Engine))]
    public void The_build_id_modules_carry_embedded_symbols_and_no_checkout_path(Type inModule)
    {
        using var file = File.OpenRead(inModule.Assembly.Location);
        using var pe = new PEReader(file);
        var entries = pe.ReadDebugDirectory();

        // Embedded symbols whichever way the module was built (a separate file would differ from the installed game's).
        var embedded = Assert.Single(entries, entry => entry.Type == DebugDirectoryEntryType.EmbeddedPortablePdb);
        Assert.True(entries.Any(entry => entry.Type == DebugDirectoryEntryType.Reproducible), "the module was not built deterministically");
        var checkout = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../..")).Replace('\\', '/');
        // The symbol file's path (under obj/, which may name the runtime) is not written at all.
        var codeView = pe.ReadCodeViewDebugDirectoryData(Assert.Single(entries, entry => entry.Type == DebugDirectoryEntryType.CodeView));
        Assert.Equal(Path.GetFileNameWithoutExtension(inModule.Assembly.Location) + ".pdb", codeView.Path);

        using var symbols = pe.ReadEmbeddedPortablePdbDebugDirectoryData(embedded);
        var reader = symbols.GetMetadataReader();
        Assert.NotEmpty(reader.Documents);
        foreach (var handle in reader.Documents)
        {
            var name = reader.GetString(reader.GetDocument(handle).Name).Replace('\\', '/');
            Assert.False(name.StartsWith(checkout, StringComparison.Ordinal), name);
        }
        // No source link: it would carry the clone's remote.
        var sourceLink = new Guid("CC110556-A091-4D38-9FEC-25AB9A351A6A");
        Assert.DoesNotContain(reader.CustomDebugInformation,
            handle => reader.GetGuid(reader.GetCustomDebugInformation(handle).Kind) == sourceLink);
    }
}
