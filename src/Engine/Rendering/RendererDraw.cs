namespace Engine.Rendering;

/// <summary>
/// One draw of one material slot of a renderer: the sort keys it was ordered by (queue, layer, order, distance from
/// the camera) and the shader keywords it would draw with (those the shader has that the material or the globals switch on).
/// </summary>
public sealed record RendererDraw(
    Renderer Renderer,
    int MaterialIndex,
    Material Material,
    int RenderQueue,
    string SortingLayer,
    int SortingOrder,
    float Distance,
    IReadOnlyList<string> Keywords);
