using Engine;

/// <summary>The iOS counterpart of <see cref="AndroidHelper"/>; it offers nothing yet but its persistent object.</summary>
public class IOSHelper : MonoBehaviour
{
    const string ObjectName = "IOSHelper";

    static readonly RuntimeScoped<GameObject> made = new();

    /// <summary>The persistent object "IOSHelper" that carries the component; made on first use.</summary>
    public static GameObject? obj
    {
        get
        {
            var go = made.Value;
            if (go != null) return go;
            try
            {
                go = new GameObject(ObjectName);
                DontDestroyOnLoad(go);
                go.AddComponent<IOSHelper>();
            }
            catch (InvalidOperationException e)
            {
                Debug.LogException(e);
                return null;
            }
            made.Value = go;
            return go;
        }
    }

    /// <summary>The advertising identifier; this system offers none.</summary>
    public static string? GetIDFA()
    {
        _ = obj;
        return null;
    }
}
