namespace Kits.Store;

/// <summary>The purchasing module a store configuration is built on; the standard one sells through the device's store.</summary>
public sealed class StoreModule
{
    StoreModule(string name) => Name = name;

    public static StoreModule Standard { get; } = new("standard");

    public string Name { get; }
}
