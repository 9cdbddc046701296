using System.Numerics;
using Raylib_cs;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// The quad batcher: every quad of a frame (four corners, drawn as two indexed triangles) goes
/// into one managed array, is sent to the GPU in one upload at <see cref="Flush"/> and drawn with
/// one call per run of the same texture, shader and blend mode. It knows nothing of what is drawn.
/// Software GL shades every corner it is given, so four corners a quad instead of the six of plain
/// triangles is a third less of its vertex work. Nothing is allocated per frame once it has grown.
/// </summary>
internal sealed unsafe partial class Batcher : IDisposable
{
    private const string InvertFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = clamp(texture(texture0, fragTexCoord) * colDiffuse * fragColor, 0.0, 1.0);
            finalColor = vec4(1.0 - c.rgb, c.a);
        }
        """;

    /// <summary>
    /// Corner colours alone, no texture: for the parts of pictures that are one flat colour,
    /// which software GL then blends without sampling (a large share of the pixels of play).
    /// </summary>
    private const string FlatFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private Shader invert;
    private bool invertReady;
    private Shader flat;

    // The run being filled: its texture, shader and blend mode.
    private bool open;
    private uint texture;
    private bool inverted;
    private bool flatColor;
    private BlendMode blend = BlendMode.Alpha;

    public Batcher(GameLog log)
    {
        invert = FragmentShader.Load(InvertFragment);
        invertReady = FragmentShader.IsOwn(invert);
        if (!invertReady)
        {
            log.Warning("the colour inversion shader did not compile; inverted sprites are drawn plain");
        }
        flat = FragmentShader.Load(FlatFragment);
        FlatReady = FragmentShader.IsOwn(flat);
    }

    /// <summary>Whether flat runs can be drawn (their shader compiled); else the caller draws those parts from the texture.</summary>
    public bool FlatReady { get; private set; }

    /// <summary>One corner as the vertex buffer holds it: position, texture coordinate, colour.</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Pack = 1)]
    internal struct Vertex
    {
        public float X;
        public float Y;
        public float Z;
        public float U;
        public float V;
        public uint Rgba;
    }

    /// <summary>Quads drawn with the same texture, shader and blend mode.</summary>
    internal struct Run
    {
        public int First;
        public int Count;
        public uint Texture;
        public bool Inverted;
        public bool Flat;
        public BlendMode Blend;

        /// <summary>Under the frame's veils (BatcherVeil.cs).</summary>
        public bool Veiled;

        /// <summary>Drawn with blending off: a full-screen layer copied as it is.</summary>
        public bool Opaque;
    }

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private Vertex[] vertices = GC.AllocateArray<Vertex>(4 * 8192, pinned: true);

    /// <summary>Quads per indexed draw: 16-bit indices reach 65,536 corners.</summary>
    private const int ChunkQuads = 16384;
    private uint ebo;
    private int vertexCount;
    private Run[] runs = new Run[64];
    private int runCount;
    private uint currentColor = uint.MaxValue;
    private uint vao;
    private uint vbo;
    private int vboCapacity;

    private bool opaqueRun;
    private bool veiledRun;

    /// <summary>Blended pixels of the quads given since it was last set to 0, clipped to the logical screen.</summary>
    public float Area;

    /// <summary>What the next quads are, for <see cref="Fill"/>.</summary>
    public FillKind Kind;

    /// <summary>
    /// Of a sprite's next quads, the share of the area that is its glow (the margin the art's
    /// glow spills into around its shape); the rest counts as <see cref="Kind"/>.
    /// </summary>
    public float GlowShare;

    /// <summary>Blended pixels by <see cref="FillKind"/> since it was last cleared, counted as <see cref="Area"/> is.</summary>
    public readonly float[] Fill = new float[FillKinds.Count];

    /// <summary>
    /// Starts a new run unless the last one has the same texture, shader and blend mode. An
    /// opaque run is drawn with blending off and always a run of its own; a flat one (see
    /// <see cref="FlatReady"/>) takes its colour from the corners alone.
    /// </summary>
    public void Use(uint tex, bool invertColors, BlendMode mode, bool opaque = false, bool flatRun = false)
    {
        invertColors &= invertReady;
        flatRun &= FlatReady && !invertColors;
        var veil = Veiled && VeilReady && !opaque;
        if (open && tex == texture && invertColors == inverted && flatRun == flatColor && mode == blend && veil == veiledRun && !opaque && !opaqueRun)
        {
            return;
        }
        CloseRun();
        if (runCount == runs.Length)
        {
            Array.Resize(ref runs, runs.Length * 2);
        }
        runs[runCount++] = new Run { First = vertexCount, Texture = tex, Inverted = invertColors, Flat = flatRun, Blend = mode, Opaque = opaque, Veiled = veil };
        opaqueRun = opaque;
        veiledRun = veil;
        texture = tex;
        inverted = invertColors;
        flatColor = flatRun;
        blend = mode;
        open = true;
    }

    /// <summary>Ends the run being filled (before the quads are compared or drawn).</summary>
    public void CloseRun()
    {
        if (open)
        {
            ref var run = ref runs[runCount - 1];
            run.Count = vertexCount - run.First;
            open = false;
        }
    }

    /// <summary>Sends the frame's quads to the GPU and draws them run by run.</summary>
    public void Flush()
    {
        CloseRun();
        if (vertexCount > 0)
        {
            Submit();
        }
        Discard();
    }

    /// <summary>Forgets the quads given so far without drawing them.</summary>
    public void Discard()
    {
        open = false;
        opaqueRun = false;
        vertexCount = 0;
        runCount = 0;
        texture = 0;
        inverted = false;
        flatColor = false;
        veiledRun = false;
        blend = BlendMode.Alpha;
    }

    private void Submit()
    {
        Rlgl.DrawRenderBatchActive(); // whatever raylib itself still holds goes first
        var bytes = vertexCount * sizeof(Vertex);
        if (vao == 0 || bytes > vboCapacity)
        {
            CreateBuffers(Math.Max(bytes, vertices.Length * sizeof(Vertex)));
        }
        fixed (Vertex* data = vertices)
        {
            Rlgl.UpdateVertexBuffer(vbo, data, bytes, 0);
        }
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        var white = new Vector4(1, 1, 1, 1);
        var sampler = 0;
        Rlgl.ActiveTextureSlot(0);
        uint shader = 0;
        var mode = (BlendMode)(-1);
        var veilBlend = (BlendMode)(-1);
        for (var i = 0; i < runCount; i++)
        {
            ref readonly var run = ref runs[i];
            if (run.Count == 0)
            {
                continue;
            }
            if (run.Blend != mode)
            {
                // A new blend mode makes raylib draw its own batch first, which leaves no shader
                // program in use: the blend goes first, then the program and the array again.
                Rlgl.SetBlendMode(run.Blend);
                mode = run.Blend;
                shader = 0;
                Rlgl.EnableVertexArray(vao);
            }
            var own = run.Veiled ? VeiledFor(in run) : run.Flat ? flat : run.Inverted ? invert : default;
            var id = own.Id != 0 ? own.Id : Rlgl.GetShaderIdDefault();
            if (id != shader || (run.Veiled && run.Blend != veilBlend))
            {
                shader = id;
                var locs = own.Id != 0 ? own.Locs : Rlgl.GetShaderLocsDefault();
                Rlgl.EnableShader(id);
                if (run.Veiled)
                {
                    SetVeilUniforms(in run);
                    veilBlend = run.Blend;
                }
                Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
                Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &sampler, (int)ShaderUniformDataType.Int, 1);
            }
            Rlgl.EnableTexture(run.Texture);
            if (run.Opaque)
            {
                Rlgl.DisableColorBlend();
            }
            DrawQuads(run.First / 4, run.Count / 4);
            if (run.Opaque)
            {
                Rlgl.EnableColorBlend();
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>Draws quads [first, first + count) of the upload, in chunks the 16-bit indices reach.</summary>
    private void DrawQuads(int first, int count)
    {
        while (count > 0)
        {
            var n = Math.Min(count, ChunkQuads);
            if (first + n > pointedBase + ChunkQuads || first < pointedBase)
            {
                PointAttributes(first); // the attributes start at this quad's corners
            }
            Rlgl.DrawVertexArrayElements((first - pointedBase) * 6, n * 6, null);
            first += n;
            count -= n;
        }
    }

    /// <summary>The first quad the vertex attributes point at.</summary>
    private int pointedBase;

    private void PointAttributes(int baseQuad)
    {
        var offset = baseQuad * 4 * sizeof(Vertex);
        var locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableVertexBuffer(vbo);
        Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 3, GlFloat, false, offset);
        Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, offset + 12);
        Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, offset + 20);
        pointedBase = baseQuad;
    }

    private void CreateBuffers(int bytes)
    {
        DeleteBuffers();
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, bytes, true);
        vboCapacity = bytes;
        PointAttributes(0);
        // The same two triangles for every quad of a chunk: corners 0 1 2 and 0 2 3.
        var indices = new ushort[ChunkQuads * 6];
        for (var q = 0; q < ChunkQuads; q++)
        {
            var c = (ushort)(q * 4);
            var i = q * 6;
            indices[i] = c;
            indices[i + 1] = (ushort)(c + 1);
            indices[i + 2] = (ushort)(c + 2);
            indices[i + 3] = c;
            indices[i + 4] = (ushort)(c + 2);
            indices[i + 5] = (ushort)(c + 3);
        }
        fixed (ushort* data = indices)
        {
            ebo = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
    }

    private static void Attribute(int location, int size, int type, bool normalized, int offset)
    {
        if (location < 0)
        {
            return;
        }
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, sizeof(Vertex), offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private void DeleteBuffers()
    {
        if (ebo != 0)
        {
            Rlgl.UnloadVertexBuffer(ebo);
            ebo = 0;
        }
        if (vbo != 0)
        {
            Rlgl.UnloadVertexBuffer(vbo);
            vbo = 0;
        }
        if (vao != 0)
        {
            Rlgl.UnloadVertexArray(vao);
            vao = 0;
        }
        vboCapacity = 0;
    }

    public void SetColor(Rgba c)
    {
        var (r, g, b, a) = c.ToBytes();
        currentColor = r | ((uint)g << 8) | ((uint)b << 16) | ((uint)a << 24);
    }

    public void Quad(Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1)
    {
        // A corner colour of alpha 0 leaves every pixel as it was, under alpha and additive
        // blending and through the inversion shader alike: such a quad is not drawn at all. The
        // damage flash, faded out, stays a screen-sized quad of alpha 0 for the rest of the level.
        if (currentColor >> 24 == 0 && !opaqueRun)
        {
            return;
        }
        if (vertexCount + 4 > vertices.Length)
        {
            var bigger = GC.AllocateArray<Vertex>(vertices.Length * 2, pinned: true);
            vertices.AsSpan(0, vertexCount).CopyTo(bigger);
            vertices = bigger;
        }
        var v = vertices.AsSpan(vertexCount, 4);
        var color = currentColor;
        // Depth half way between the near and far planes of the 2D projection.
        v[0] = new Vertex { X = tl.X, Y = tl.Y, Z = -0.5f, U = u0, V = v0, Rgba = color };
        v[1] = new Vertex { X = bl.X, Y = bl.Y, Z = -0.5f, U = u0, V = v1, Rgba = color };
        v[2] = new Vertex { X = br.X, Y = br.Y, Z = -0.5f, U = u1, V = v1, Rgba = color };
        v[3] = new Vertex { X = tr.X, Y = tr.Y, Z = -0.5f, U = u1, V = v0, Rgba = color };
        vertexCount += 4;
        if (!opaqueRun)
        {
            var area = OnScreenArea(tl, bl, br, tr);
            Area += area;
            Fill[(int)FillKind.Glow] += area * GlowShare;
            Fill[(int)Kind] += area * (1 - GlowShare);
        }
    }

    /// <summary>
    /// The logical screen's pixels a quad covers: its area times the share of its bounding box
    /// inside the screen (exact for the upright quads that are most of them).
    /// </summary>
    private static float OnScreenArea(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var area = MathF.Abs(((d.X - a.X) * (b.Y - a.Y)) - ((d.Y - a.Y) * (b.X - a.X)));
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        var box = (max.X - min.X) * (max.Y - min.Y);
        if (box <= 0)
        {
            return 0;
        }
        var w = MathF.Min(max.X, Camera.ScreenWidth) - MathF.Max(min.X, 0);
        var h = MathF.Min(max.Y, Camera.ScreenHeight) - MathF.Max(min.Y, 0);
        return w <= 0 || h <= 0 ? 0 : area * (w * h / box);
    }

    public void Dispose()
    {
        DeleteBuffers();
        if (invertReady)
        {
            Raylib.UnloadShader(invert);
            invertReady = false;
        }
        if (FlatReady)
        {
            Raylib.UnloadShader(flat);
            FlatReady = false;
        }
        UnloadVeilShaders();
    }
}
