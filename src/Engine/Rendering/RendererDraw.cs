namespace Engine.Rendering;

/// <summary>
/// One draw of one material slot of a renderer: the sort keys it was ordered by (queue, layer, order, distance from
/// the camera), the shader keywords it would draw with (those the shader has that the material or the globals switch
/// on) and the shader pass (-1: every pass). A command buffer's draw of a renderer is one too, its slot the sub-mesh.
/// </summary>
public readonly record struct RendererDraw(
    Renderer Renderer,
    int MaterialIndex,
    Material Material,
    int RenderQueue,
    string SortingLayer,
    int SortingOrder,
    float Distance,
    IReadOnlyList<string> Keywords,
    int Pass = -1);
