using Raylib_cs;

namespace Trigon.Desktop;

/// <summary>
/// Veiled runs: quads drawn under a still screen-wide veil (the dark bands over the field) whose
/// own pixels are already in the layer below them. Each fragment is dimmed as the veil would
/// have dimmed it, by the veil's alpha at its row: blended over the veiled layer with alpha σ, a
/// colour x given as x(1 - a) + c·a (c the veil's colour, a its alpha there) leaves exactly the
/// pixel that blending x and then the veil would have left (and an additive x(1 - a) likewise),
/// however many quads overlap. So the veil is blended once, into the cached layer, not over a
/// third of the screen every frame.
/// </summary>
internal sealed unsafe partial class Batcher
{
    /// <summary>At most this many veils at once, each at most <see cref="VeilRows"/> rows of its picture (with one row beyond each edge).</summary>
    public const int MaxVeils = 2;
    public const int VeilRows = 192;

    private const string VeilCode = """
        uniform vec4 veilBand[2];       // top and bottom (logical px), rows of the profile, 0
        uniform vec4 veilEdge[2];       // across: the fade in from x to x, the fade out from x to x (logical px)
        uniform vec3 veilColor[2];
        uniform vec2 veilRow[384];      // per veil, at each texel row centre from the row above the first: alpha, grey of the colour
        uniform vec2 veilScreen;        // logical px per framebuffer row, framebuffer rows
        uniform float veilMix;          // 1: alpha blending (the veil's colour comes in), 0: additive
        uniform int veilCount;
        vec4 veil(vec4 c)
        {
            float y = (veilScreen.y - gl_FragCoord.y) * veilScreen.x;
            float x = gl_FragCoord.x * veilScreen.x;
            for (int i = 0; i < veilCount; i++)
            {
                vec4 b = veilBand[i];
                if (y >= b.x && y < b.y)
                {
                    float r = clamp((y - b.x) / (b.y - b.x) * (b.z - 2.0) + 0.5, 0.0, b.z - 1.0);
                    int r0 = int(floor(r));
                    int r1 = min(r0 + 1, int(b.z) - 1);
                    vec2 v = mix(veilRow[i * 192 + r0], veilRow[i * 192 + r1], r - float(r0));
                    vec4 e = veilEdge[i];
                    v *= clamp((x - e.x) / (e.y - e.x), 0.0, 1.0) * clamp((e.w - x) / (e.w - e.z), 0.0, 1.0);
                    c.rgb = c.rgb * (1.0 - v.x) + veilColor[i] * (v.y * v.x * veilMix);
                }
            }
            return c;
        }
        """;

    private static string VeiledShader(string body) => $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        {{VeilCode}}
        void main()
        {
            {{body}}
            finalColor = veil(c);
        }
        """;

    private readonly VeilShader[] veiled = new VeilShader[3]; // plain, inverted, flat

    /// <summary>Whether veiled runs can be drawn (their shaders compiled); else the caller draws veils as sprites.</summary>
    public bool VeilReady { get; private set; }

    private bool veilsLoaded;

    /// <summary>
    /// Compiles the veiled shaders the first time a veil is met (in play, never on the title: the
    /// first frame does not wait for them); returns <see cref="VeilReady"/>.
    /// </summary>
    public bool EnsureVeils()
    {
        if (!veilsLoaded)
        {
            veilsLoaded = true;
            LoadVeilShaders();
        }
        return VeilReady;
    }

    /// <summary>Whether the next quads go under the frame's veils (<see cref="SetVeils"/>).</summary>
    public bool Veiled;

    private readonly float[] veilBands = new float[4 * MaxVeils];
    private readonly float[] veilColors = new float[3 * MaxVeils];
    private readonly float[] veilEdges = new float[4 * MaxVeils];
    private readonly float[] veilAlphas = new float[2 * VeilRows * MaxVeils];
    private int veilCount;
    private float veilScale = 1;
    private float veilRows = 1;

    private struct VeilShader
    {
        public Shader Shader;
        public int Band, Edge, Color, Alpha, Screen, Mix, Count;
    }

    private void LoadVeilShaders()
    {
        string[] bodies =
        [
            "vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;",
            "vec4 c = clamp(texture(texture0, fragTexCoord) * colDiffuse * fragColor, 0.0, 1.0); c = vec4(1.0 - c.rgb, c.a);",
            "vec4 c = fragColor;",
        ];
        VeilReady = true;
        for (var i = 0; i < veiled.Length; i++)
        {
            var s = FragmentShader.Load(VeiledShader(bodies[i]));
            if (!FragmentShader.IsOwn(s))
            {
                VeilReady = false;
                continue;
            }
            veiled[i] = new VeilShader
            {
                Shader = s,
                Band = Raylib.GetShaderLocation(s, "veilBand"),
                Edge = Raylib.GetShaderLocation(s, "veilEdge"),
                Color = Raylib.GetShaderLocation(s, "veilColor"),
                Alpha = Raylib.GetShaderLocation(s, "veilRow"),
                Screen = Raylib.GetShaderLocation(s, "veilScreen"),
                Mix = Raylib.GetShaderLocation(s, "veilMix"),
                Count = Raylib.GetShaderLocation(s, "veilCount"),
            };
        }
        VeilReady &= invertReady && FlatReady;
    }

    /// <summary>
    /// The frame's veils for the veiled runs drawn at the next <see cref="Flush"/>: none, or up to
    /// <see cref="MaxVeils"/>, veil i from <paramref name="tops"/>[i] to <paramref name="bottoms"/>[i]
    /// (logical px), its tint and, at each of its rows (<paramref name="rows"/> of them, the row
    /// above its first and the row below its last included), its alpha and the grey of its colour
    /// (pairs in <paramref name="alphas"/>, <see cref="VeilRows"/> pairs a veil), and across it where it
    /// fades in and out (four x a veil in <paramref name="edges"/>).
    /// </summary>
    public void SetVeils(int count, ReadOnlySpan<float> tops, ReadOnlySpan<float> bottoms, ReadOnlySpan<float> edges, ReadOnlySpan<float> colors, ReadOnlySpan<float> alphas, ReadOnlySpan<int> rows)
    {
        veilCount = count;
        for (var i = 0; i < count; i++)
        {
            veilBands[4 * i] = tops[i];
            veilBands[(4 * i) + 1] = bottoms[i];
            veilBands[(4 * i) + 2] = rows[i];
            veilBands[(4 * i) + 3] = 0;
            colors.Slice(3 * i, 3).CopyTo(veilColors.AsSpan(3 * i));
            edges.Slice(4 * i, 4).CopyTo(veilEdges.AsSpan(4 * i));
            alphas.Slice(2 * VeilRows * i, 2 * rows[i]).CopyTo(veilAlphas.AsSpan(2 * VeilRows * i));
        }
    }

    /// <summary>The framebuffer drawn into next: its rows and the logical pixels a row spans.</summary>
    public void SetVeilTarget(int pixelHeight)
    {
        veilRows = pixelHeight;
        veilScale = (float)Trigon.Platform.Camera.ScreenHeight / pixelHeight;
    }

    private Shader VeiledFor(in Run run) => veiled[run.Flat ? 2 : run.Inverted ? 1 : 0].Shader;

    /// <summary>Sets a veiled shader's veils (it is in use).</summary>
    private void SetVeilUniforms(in Run run)
    {
        ref readonly var v = ref veiled[run.Flat ? 2 : run.Inverted ? 1 : 0];
        fixed (float* bands = veilBands, edges = veilEdges, colors = veilColors, alphas = veilAlphas)
        {
            Rlgl.SetUniform(v.Band, bands, (int)ShaderUniformDataType.Vec4, MaxVeils);
            Rlgl.SetUniform(v.Edge, edges, (int)ShaderUniformDataType.Vec4, MaxVeils);
            Rlgl.SetUniform(v.Color, colors, (int)ShaderUniformDataType.Vec3, MaxVeils);
            Rlgl.SetUniform(v.Alpha, alphas, (int)ShaderUniformDataType.Vec2, VeilRows * MaxVeils);
        }
        var screen = new System.Numerics.Vector2(veilScale, veilRows);
        Rlgl.SetUniform(v.Screen, &screen, (int)ShaderUniformDataType.Vec2, 1);
        var mix = run.Blend == BlendMode.Additive ? 0f : 1f;
        Rlgl.SetUniform(v.Mix, &mix, (int)ShaderUniformDataType.Float, 1);
        var count = veilCount;
        Rlgl.SetUniform(v.Count, &count, (int)ShaderUniformDataType.Int, 1);
    }

    private void UnloadVeilShaders()
    {
        for (var i = 0; i < veiled.Length; i++)
        {
            if (FragmentShader.IsOwn(veiled[i].Shader))
            {
                Raylib.UnloadShader(veiled[i].Shader);
            }
            veiled[i] = default;
        }
        VeilReady = false;
    }
}
