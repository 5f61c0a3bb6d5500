namespace Vantix.Content;

/// <summary>
/// What is wrong with content rows, each fault naming its row ("Enemy template Scout: hitpoints must
/// be above 0"). The tuning tables write into one of these; <see cref="ContentValidation"/> gathers
/// every family at boot, and a template builder checks the one row it is given.
/// </summary>
public sealed class ContentFaults
{
    private readonly List<string> _faults = [];

    public IReadOnlyList<string> All => _faults;

    /// <summary>Notes <paramref name="problem"/> for <paramref name="row"/> unless <paramref name="ok"/>.</summary>
    public void Check(bool ok, string row, string problem)
    {
        if (!ok)
        {
            _faults.Add($"{row}: {problem}");
        }
    }

    /// <summary>The art exists and has a world width (every gameplay sprite needs one).</summary>
    public void Art(string row, string art) =>
        Check(ArtCatalog.WorldWidth.ContainsKey(art), row, $"art {art} has no world width");

    public void Sound(string row, string sound) =>
        Check(SoundCatalog.Contains(sound), row, $"no sound named {sound}");

    /// <summary>Throws one error listing every fault, or returns when there is none.</summary>
    public void ThrowIfAny()
    {
        if (_faults.Count > 0)
        {
            throw new InvalidOperationException(string.Join(Environment.NewLine, _faults));
        }
    }

    /// <summary>Runs one check and throws with its faults: how a builder refuses a row that cannot work.</summary>
    public static void Require(Action<ContentFaults> check)
    {
        var faults = new ContentFaults();
        check(faults);
        faults.ThrowIfAny();
    }
}
