namespace Vantix.Platform;

/// <summary>
/// What a host hands to the game that the platform does not know by name: the game's settings,
/// where its rendered music is kept, the leaderboard's address. The host fills it when it makes
/// the engine; the game looks its services up by type (a class or an interface it implements).
/// One service per type: a second of the same type would leave it unclear which one the game gets.
/// </summary>
public sealed class ServiceSet : IEnumerable<object>
{
    private readonly List<object> _services = new();

    public void Add(object service)
    {
        ArgumentNullException.ThrowIfNull(service);
        if (_services.Exists(s => s.GetType() == service.GetType()))
        {
            throw new InvalidOperationException($"A service of type {service.GetType().Name} is already set");
        }
        _services.Add(service);
    }

    /// <summary>The first service (in the order they were added) that is a <typeparamref name="T"/>, or null.</summary>
    public T? Find<T>() where T : class
    {
        foreach (var service in _services)
        {
            if (service is T found)
            {
                return found;
            }
        }
        return null;
    }

    public IEnumerator<object> GetEnumerator() => _services.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
