/// <summary>A component on an object kept across scene loads; the first instance wins, later ones remove their object.</summary>
public class DontDestroyObject<T> : UILogBehaviour where T : DontDestroyObject<T>
{
    static T? createdObj;

    public static T? instance => createdObj;

    protected override void Awake()
    {
        if (createdObj != null)
        {
            // a boot scene entered again brings its own copy; the running one keeps going
            Destroy(gameObject);
            return;
        }
        createdObj = (T)this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(createdObj, this))
            createdObj = null;
    }
}
