using Engine;

/// <summary>Orders the renderers of the model panel on its object by height: the highest is drawn first.</summary>
public class SetModelSortingOrderByY : MonoBehaviour
{
    static readonly Comparison<Renderer> HighestFirst = (a, b) =>
        b.transform.localPosition.y.CompareTo(a.transform.localPosition.y);

    protected override void Awake()
    {
        var panel = GetComponent<UIModelPanel>();
        if (panel != null) panel.setRenderersSortingOrderCallBack = SetRenderersSortingOrder;
    }

    /// <summary>Gives the renderer at place k, highest first, the sorting order sortingOrder + k; answers the next free order.</summary>
    public int SetRenderersSortingOrder(UIModelPanel panel, string layerName, int sortingOrder, List<Renderer> renderers)
    {
        renderers.Sort(HighestFirst);
        for (int k = 0; k < renderers.Count; k++)
        {
            renderers[k].sortingOrder = sortingOrder + k;
            renderers[k].sortingLayerName = layerName;
        }
        return sortingOrder + renderers.Count;
    }
}
