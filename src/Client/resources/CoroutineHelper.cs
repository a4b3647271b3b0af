using Engine;

/// <summary>An empty component that hosts routines for code that is not a component itself (the object pool's timer).</summary>
public class CoroutineHelper : MonoBehaviour
{
}
