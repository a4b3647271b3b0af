using Engine;

namespace Kits.Permissions;

/// <summary>The engine's runtime-permission interface: whether the user granted a permission, and asking for one.</summary>
public static class Permission
{
    static readonly RuntimeScoped<PermissionHost> hosts = new();

    /// <summary>The running engine's permissions; tests decide through it what the user answers.</summary>
    public static PermissionHost host => hosts.GetOrCreate(() => new PermissionHost());

    public static bool HasUserAuthorizedPermission(string permission)
    {
        ArgumentNullException.ThrowIfNull(permission);
        return host.IsGranted(permission);
    }

    /// <summary>Shows the system's permission dialog; the answer is not returned but seen in the granted state.</summary>
    public static void RequestUserPermission(string permission)
    {
        ArgumentNullException.ThrowIfNull(permission);
        host.Ask(permission);
    }
}
