namespace Kits.Permissions;

/// <summary>
/// The phone's runtime permissions as the user answers them: what is granted, and every time the system was asked.
/// On a desktop the user says yes as soon as asked, unless a test makes the user wait or refuse.
/// </summary>
public sealed class PermissionHost
{
    readonly HashSet<string> granted = new(StringComparer.Ordinal);
    readonly List<string> requests = [];

    /// <summary>Whether the user grants a permission the moment the system asks for it.</summary>
    public bool GrantsOnRequest { get; set; } = true;

    /// <summary>Every permission the system was asked for (its dialog shown), in order.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (granted) return requests.ToArray();
        }
    }

    public bool IsGranted(string permission)
    {
        lock (granted) return granted.Contains(permission);
    }

    /// <summary>The user grants the permission (in the system dialog, or later in the settings).</summary>
    public void Grant(string permission)
    {
        lock (granted) granted.Add(permission);
    }

    public void Revoke(string permission)
    {
        lock (granted) granted.Remove(permission);
    }

    internal void Ask(string permission)
    {
        lock (granted)
        {
            requests.Add(permission);
            if (GrantsOnRequest) granted.Add(permission);
        }
    }
}
