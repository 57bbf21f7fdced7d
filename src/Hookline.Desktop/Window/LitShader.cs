/*
 * Holds the GLSL program that lights meshes and the C# side that feeds its uniforms. The
 * constructor compiles both sources and looks up the uniform locations, so it needs an open window
 * with its graphics context. SceneRenderer then calls SetScene once per camera view and SetSurface
 * before it draws a mesh. Uniform values stay in the program between draws, which lets SetSurface
 * skip uploads that would change nothing.
 */
using System.Numerics;
using Raylib_cs;
using EngineColor = Hookline.Engine.Color;

namespace Hookline.Desktop.Window;

/// <summary>One sun and ambient light, emission, and linear distance fog.</summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// raylib finds the vertex inputs and mvp, matModel and matNormal by these names, so renaming
    /// one leaves it unset. The normal gets w = 0, which keeps translation out of it.
    /// </summary>
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// sunDir points the way the light travels, hence the minus in the dot product. Unlit surfaces
    /// skip sun and ambient but still get emission and fog. With fogRange (10, 50), a point 30 away
    /// gives f = 0.5, half fog colour; the 0.001 floor avoids dividing by zero when start equals
    /// end.
    /// </summary>
    public const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int fogOn;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -sunDir), 0.0);
            vec3 lit = unlit == 1 ? albedo.rgb : albedo.rgb * (ambient + sunColor * diffuse);
            lit += emission;
            if (fogOn == 1)
            {
                float d = length(viewPos - fragPosition);
                float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                lit = mix(lit, fogColor, f);
            }
            finalColor = vec4(lit, albedo.a);
        }
        """;

    private readonly int _sunDir;
    private readonly int _sunColor;
    private readonly int _ambient;
    private readonly int _emission;
    private readonly int _viewPos;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private readonly int _fogOn;
    private readonly int _unlit;
    private Vector3 _lastEmission;
    /// <summary>
    /// -1 matches neither 0 nor 1, so the first SetSurface uploads both values.
    /// </summary>
    private int _lastUnlit = -1;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _fogOn = Raylib.GetShaderLocation(Shader, "fogOn");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
    }

    public Shader Shader { get; }

    /// <summary>
    /// When compilation fails raylib hands back its default shader, whose id is also above 0; the
    /// missing sunDir uniform (location -1) gives it away.
    /// </summary>
    public bool IsValid => Shader.Id > 0 && _sunDir >= 0;

    public void SetScene(Vector3 sunDirection, EngineColor sun, EngineColor ambient, Vector3 viewPosition, bool fog, EngineColor fogColor, float fogStart, float fogEnd)
    {
        // The shader's dot product needs a unit vector, so the direction passed in must have a
        // length to normalise.
        Set(_sunDir, Vector3.Normalize(sunDirection));
        Set(_sunColor, new Vector3(sun.R, sun.G, sun.B));
        Set(_ambient, new Vector3(ambient.R, ambient.G, ambient.B));
        Set(_viewPos, viewPosition);
        Set(_fogColor, new Vector3(fogColor.R, fogColor.G, fogColor.B));
        Raylib.SetShaderValue(Shader, _fogRange, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _fogOn, fog ? 1 : 0, ShaderUniformDataType.Int);
    }

    /// <summary>Per mesh; most meshes share the same surface, so only what changed is uploaded.</summary>
    public void SetSurface(EngineColor emission, bool unlit)
    {
        var e = new Vector3(emission.R, emission.G, emission.B);
        // _lastEmission starts at zero, so a black first emission would look already uploaded
        // without the _lastUnlit test. For the same reason _lastUnlit may change only after this
        // block.
        if (_lastUnlit < 0 || e != _lastEmission)
        {
            Set(_emission, e);
            _lastEmission = e;
        }

        var u = unlit ? 1 : 0;
        if (u != _lastUnlit)
        {
            Raylib.SetShaderValue(Shader, _unlit, u, ShaderUniformDataType.Int);
            _lastUnlit = u;
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
}
