using Engine;

/// <summary>A marker that templates and scenes carry on sprite objects; it does nothing by itself.</summary>
public class SpriteScript : MonoBehaviour
{
}
