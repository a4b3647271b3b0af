namespace Engine.Rendering.Commands;

/// <summary>One recorded command of a command buffer, with the values it was recorded with.</summary>
readonly record struct BufferCommand(
    BufferCommandKind Kind,
    RenderTargetIdentifier Source = default,
    RenderTargetIdentifier Target = default,
    Material? Material = null,
    int Pass = -1,
    string? Name = null,
    int NameId = 0,
    int Width = 0,
    int Height = 0,
    int DepthBits = 0,
    FilterMode Filter = FilterMode.Point,
    RenderTextureFormat Format = RenderTextureFormat.Default,
    bool ClearDepth = false,
    bool ClearColor = false,
    Vector4 Vector = default,
    float Float = 0,
    Matrix4x4 Matrix = default,
    Texture? Texture = null,
    Renderer? Renderer = null,
    int Submesh = 0);
