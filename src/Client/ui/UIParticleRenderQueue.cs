using Engine;

/// <summary>
/// Places a particle effect among its model panel's draw calls: a negative offset puts it before them, a
/// non-negative one after the panel's models.
/// </summary>
public class UIParticleRenderQueue : MonoBehaviour
{
    public int renderQueue = -1;

    [NonSerialized] ParticleSystemRenderer? particleRenderer;
    [NonSerialized] bool looked;

    /// <summary>The particle renderer on this object, looked up once.</summary>
    public ParticleSystemRenderer? GetParticleSystemRenderer()
    {
        if (!looked)
        {
            looked = true;
            particleRenderer = GetComponent<ParticleSystemRenderer>();
        }
        return particleRenderer;
    }
}
