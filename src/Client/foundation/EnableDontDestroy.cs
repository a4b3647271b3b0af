using Engine;

/// <summary>Marks its object as kept across scene loads; no duplicate check.</summary>
public class EnableDontDestroy : MonoBehaviour
{
    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
    }
}
