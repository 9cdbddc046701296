using Raylib_cs;

namespace Trigon.Desktop;

/// <summary>The game's own fragment shaders, over raylib's default vertex shader.</summary>
internal static unsafe class FragmentShader
{
    /// <summary>Compiles <paramref name="source"/>; raylib hands back its default shader when it does not compile.</summary>
    public static Shader Load(string source)
    {
        var code = System.Text.Encoding.UTF8.GetBytes(source + "\0");
        fixed (byte* fs = code)
        {
            return Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        }
    }

    /// <summary>Whether the shader is the one asked for (it compiled), not raylib's default.</summary>
    public static bool IsOwn(Shader shader) => shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
}
