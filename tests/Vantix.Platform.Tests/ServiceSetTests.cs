/*
 * Checks that a service given to the host is found by its class and by its interface, that a
 * missing type gives null, that a second Store is refused with an exception, and that a bare
 * Engine has none.
 */
using Vantix.Platform;

namespace Vantix.Platform.Tests;

public class ServiceSetTests
{
    private interface IStore;

    private sealed class Store : IStore;

    private sealed class Settings;

    [Fact]
    public void The_engine_carries_the_hosts_services_found_by_class_or_interface_one_per_type()
    {
        var store = new Store();
        using var host = new HeadlessHost(services: [store]);
        var services = host.Engine.GameServices;

        Assert.Same(store, services.Find<IStore>());
        Assert.Same(store, services.Find<Store>());
        Assert.Null(services.Find<Settings>());
        Assert.Throws<InvalidOperationException>(() => services.Add(new Store()));
        Assert.Empty(new Engine().GameServices);
    }
}
