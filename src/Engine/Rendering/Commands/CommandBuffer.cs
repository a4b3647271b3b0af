using Engine.Threading;

namespace Engine.Rendering.Commands;

/// <summary>
/// A list of drawing commands that a camera runs at one of its events (<see cref="Camera.AddCommandBuffer"/>):
/// copies, copies through a material pass, temporary and named targets, clears, global shader values and keywords,
/// and drawing a renderer again. The commands are recorded once and run every frame the buffer hangs on a camera.
/// </summary>
public sealed class CommandBuffer : IDisposable
{
    readonly List<BufferCommand> commands = [];

    public string name { get; set; } = "";

    /// <summary>How many commands it holds.</summary>
    public int sizeInBytes => commands.Count;

    internal IReadOnlyList<BufferCommand> Commands => commands;

    internal bool IsDisposed { get; private set; }

    /// <summary>Copies the source into the target (a pass that reads and writes one target goes through a temporary).</summary>
    public void Blit(Texture source, RenderTargetIdentifier dest) => Blit(new RenderTargetIdentifier(source), dest);

    public void Blit(Texture source, RenderTargetIdentifier dest, Material mat, int pass = -1) =>
        Blit(new RenderTargetIdentifier(source), dest, mat, pass);

    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier dest) =>
        Add(new BufferCommand(BufferCommandKind.Blit, source, dest));

    /// <summary>Draws the source through the material's pass (every pass when -1) into the target, as its "_MainTex".</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier dest, Material mat, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(mat);
        Add(new BufferCommand(BufferCommandKind.Blit, source, dest, mat, pass));
    }

    /// <summary>
    /// A temporary target known by the id until released or until the camera is done; a width or height of -n is
    /// the camera's pixel width or height divided by n.
    /// </summary>
    public void GetTemporaryRT(int nameID, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point,
        RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width == 0 || height == 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A temporary target of {width} x {height} has no pixels.");
        Add(new BufferCommand(BufferCommandKind.GetTemporary, NameId: nameID, Width: width, Height: height,
            DepthBits: depthBuffer, Filter: filter, Format: format));
    }

    public void ReleaseTemporaryRT(int nameID) => Add(new BufferCommand(BufferCommandKind.ReleaseTemporary, NameId: nameID));

    public void SetRenderTarget(RenderTargetIdentifier rt) => Add(new BufferCommand(BufferCommandKind.SetRenderTarget, Target: rt));

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor) =>
        Add(new BufferCommand(BufferCommandKind.ClearRenderTarget, ClearDepth: clearDepth, ClearColor: clearColor,
            Vector: backgroundColor));

    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(Shader.PropertyToID(name), value);

    public void SetGlobalFloat(int nameID, float value) =>
        Add(new BufferCommand(BufferCommandKind.SetGlobalFloat, Name: PropertyName(nameID), Float: value));

    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(Shader.PropertyToID(name), value);

    public void SetGlobalVector(int nameID, Vector4 value) =>
        Add(new BufferCommand(BufferCommandKind.SetGlobalVector, Name: PropertyName(nameID), Vector: value));

    public void SetGlobalColor(string name, Color value) => SetGlobalVector(name, value);

    public void SetGlobalColor(int nameID, Color value) => SetGlobalVector(nameID, value);

    public void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(Shader.PropertyToID(name), value);

    public void SetGlobalMatrix(int nameID, Matrix4x4 value) =>
        Add(new BufferCommand(BufferCommandKind.SetGlobalMatrix, Name: PropertyName(nameID), Matrix: value));

    /// <summary>Sets a global texture: a texture, or a temporary target of this camera by its id.</summary>
    public void SetGlobalTexture(string name, RenderTargetIdentifier value) => SetGlobalTexture(Shader.PropertyToID(name), value);

    public void SetGlobalTexture(int nameID, RenderTargetIdentifier value) =>
        Add(new BufferCommand(BufferCommandKind.SetGlobalTexture, Source: value, Name: PropertyName(nameID)));

    public void EnableShaderKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        Add(new BufferCommand(BufferCommandKind.EnableKeyword, Name: keyword));
    }

    public void DisableShaderKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        Add(new BufferCommand(BufferCommandKind.DisableKeyword, Name: keyword));
    }

    /// <summary>Draws the renderer's mesh again with the material's pass (every pass when -1), into the current target.</summary>
    public void DrawRenderer(Renderer renderer, Material material, int submeshIndex = 0, int shaderPass = -1)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        Add(new BufferCommand(BufferCommandKind.DrawRenderer, Material: material, Pass: shaderPass, Renderer: renderer,
            Submesh: submeshIndex));
    }

    /// <summary>Removes every command; the buffer stays usable.</summary>
    public void Clear()
    {
        MainThread.Assert("CommandBuffer.Clear");
        commands.Clear();
    }

    /// <summary>Removes every command; cameras that still hold the buffer run nothing of it.</summary>
    public void Dispose()
    {
        commands.Clear();
        IsDisposed = true;
    }

    public override string ToString() => $"CommandBuffer '{name}' ({commands.Count} commands)";

    void Add(BufferCommand command)
    {
        MainThread.Assert("CommandBuffer");
        if (IsDisposed) throw new ObjectDisposedException(nameof(CommandBuffer), $"The command buffer '{name}' was disposed.");
        commands.Add(command);
    }

    static string PropertyName(int nameId) =>
        ShaderPropertyIds.ToName(nameId) ?? throw new ArgumentException($"{nameId} is no shader property id.", nameof(nameId));
}
