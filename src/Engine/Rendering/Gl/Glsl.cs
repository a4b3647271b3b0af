namespace Engine.Rendering.Gl;

/// <summary>
/// The GLSL of the built-in shaders (version 330, raylib's attribute names). Every program gets the draw's
/// model-view-projection as "mvp"; the vertex's own position reaches the fragment as "local", which is what the
/// widget clip region is given in.
/// </summary>
static class Glsl
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        out vec4 tint;
        out vec3 local;
        void main()
        {
            uv = vertexTexCoord;
            tint = vertexColor;
            local = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Head = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        in vec3 local;
        out vec4 finalColor;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;

        """;

    // a rectangle of screen pixels (left, bottom, right, top) outside which nothing is drawn; all zero draws everywhere
    const string ScreenCorner = """
        uniform vec4 _ScreenCorner;
        void cutToScreenCorner()
        {
            if (_ScreenCorner.z > _ScreenCorner.x && _ScreenCorner.w > _ScreenCorner.y &&
                (gl_FragCoord.x < _ScreenCorner.x || gl_FragCoord.x > _ScreenCorner.z ||
                 gl_FragCoord.y < _ScreenCorner.y || gl_FragCoord.y > _ScreenCorner.w))
                discard;
        }

        """;

    public const string UnlitTextureColored = Head + ScreenCorner + """
        uniform vec4 _Color;
        void main()
        {
            cutToScreenCorner();
            finalColor = texture(_MainTex, uv) * _Color;
        }
        """;

    public const string VertexColored = Head + """
        uniform vec4 _Color;
        void main()
        {
            finalColor = tint * texture(_MainTex, uv) * _Color;
        }
        """;

    // _ClipRect is min x, min y, max x, max y in the object's own space; alpha falls to 0 across the soft edge
    public const string VertexColoredClip = Head + """
        uniform vec4 _Color;
        uniform vec4 _ClipRect;
        uniform vec4 _ClipSoftness;
        float edge(float inside, float soft)
        {
            return soft > 0.0 ? clamp(inside / soft, 0.0, 1.0) : 1.0;
        }
        void main()
        {
            vec2 low = local.xy - _ClipRect.xy;
            vec2 high = _ClipRect.zw - local.xy;
            vec2 inside = min(low, high);
            if (inside.x < 0.0 || inside.y < 0.0) discard;
            vec4 c = tint * texture(_MainTex, uv) * _Color;
            c.a *= edge(inside.x, _ClipSoftness.x) * edge(inside.y, _ClipSoftness.y);
            finalColor = c;
        }
        """;

    public const string Particle = Head + ScreenCorner + """
        uniform vec4 _TintColor;
        void main()
        {
            cutToScreenCorner();
            finalColor = 2.0 * tint * _TintColor * texture(_MainTex, uv);
        }
        """;

    public const string Error = Head + """
        void main()
        {
            finalColor = vec4(1.0, 0.0, 1.0, 1.0);
        }
        """;

    // what is brighter than the threshold, the rest black
    public const string BloomCutout = Head + """
        uniform float _Threshold;
        uniform float _Intensity;
        void main()
        {
            vec4 c = texture(_MainTex, uv);
            finalColor = vec4(max(c.rgb - vec3(_Threshold), vec3(0.0)) * _Intensity, 1.0);
        }
        """;

    public const string BloomCombine = Head + """
        uniform sampler2D _BlurTex;
        uniform float _Intensity;
        void main()
        {
            vec4 c = texture(_MainTex, uv);
            finalColor = vec4(c.rgb + texture(_BlurTex, uv).rgb * _Intensity, c.a);
        }
        """;

    public const string BlurHorizontal = Head + Blur + """
        void main() { finalColor = blur(vec2(_MainTex_TexelSize.x * _BlurSize, 0.0)); }
        """;

    public const string BlurVertical = Head + Blur + """
        void main() { finalColor = blur(vec2(0.0, _MainTex_TexelSize.y * _BlurSize)); }
        """;

    // nine taps of a Gaussian along one axis
    const string Blur = """
        uniform float _BlurSize;
        vec4 blur(vec2 step)
        {
            float w[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
            vec4 sum = texture(_MainTex, uv) * w[0];
            for (int i = 1; i < 5; i++)
            {
                sum += texture(_MainTex, uv + step * float(i)) * w[i];
                sum += texture(_MainTex, uv - step * float(i)) * w[i];
            }
            return sum;
        }

        """;
}
