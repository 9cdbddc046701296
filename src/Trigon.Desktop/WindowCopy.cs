using Raylib_cs;

namespace Trigon.Desktop;

/// <summary>
/// Copies a layer into the window pixel for pixel: one quad, blending off, drawn with a shader that
/// only fetches the texel. Not a framebuffer blit: the window counts its rows the other way from a
/// texture, so the driver does that blit as a flipped copy with code of its own, which software GL
/// built anew at every start (30 to 50 ms before the first picture here), while this quad's code
/// is built once and then found in the driver's cache (5 to 8 ms for the first copy). A shader
/// that is a bare texel fetch, with no colour to multiply by, is one the driver copies as fast as
/// its own blit; raylib's default shader took about 0.8 ms more a frame in play.
/// </summary>
internal static unsafe class WindowCopy
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    private static Shader shader;
    private static bool loaded;

    /// <summary>
    /// Copies a layer of <paramref name="width"/> x <paramref name="height"/> into the window's
    /// pixels at (x, y) (GL's corner, rows from the bottom). Between BeginDrawing and EndDrawing,
    /// or before the first frame; the next texture pass sets raylib's viewport and projection again.
    /// </summary>
    public static void Draw(uint texture, int width, int height, int x, int y)
    {
        if (!loaded)
        {
            loaded = true;
            shader = FragmentShader.Load(Fragment);
        }
        var windowWidth = Raylib.GetRenderWidth();
        var windowHeight = Raylib.GetRenderHeight();
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, windowWidth, 0, windowHeight, 0, 1); // rows from the bottom, as GL counts them
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var own = FragmentShader.IsOwn(shader);
        if (own)
        {
            Rlgl.SetShader(shader.Id, shader.Locs);
        }
        Rlgl.DisableColorBlend();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // The layer's first row (v = 0) is its bottom one.
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(x, y + height);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(x + width, y);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(x + width, y + height);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (own)
        {
            Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        }
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }
}
