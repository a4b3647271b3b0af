using Engine;

/// <summary>Marks renderers on its object and below as drawn before the model panel's widgets when the panel sorts by order.</summary>
public class Predraw : MonoBehaviour
{
}
