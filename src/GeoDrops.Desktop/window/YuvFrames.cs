using System.Numerics;
using Raylib_cs;

namespace GeoDrops.Desktop.window;

/// <summary>The GPU side of one video picture: its three planes and the colour texture a shader makes of them.</summary>
public sealed class YuvFrame
{
    internal YuvFrame(Texture2D luma, Texture2D blue, Texture2D red, RenderTexture2D colour)
    {
        Luma = luma;
        Blue = blue;
        Red = red;
        Target = colour;
    }

    internal Texture2D Luma { get; }

    internal Texture2D Blue { get; }

    internal Texture2D Red { get; }

    internal RenderTexture2D Target { get; }

    /// <summary>The picture in colour, rows top down like every uploaded texture.</summary>
    public Texture2D Colour => Target.Texture;
}

/// <summary>
/// Converts planar YUV video pictures to colour on the GPU: the planes go up as one-byte (grayscale) textures,
/// 1.5 bytes a pixel where RGBA would move 4, and a fragment shader writes the colours into a render texture
/// that the drawers use as any other texture (the green-screen key included). Needs shaders; when the shader
/// does not build, <see cref="Available"/> is false and the cache converts on the CPU.
/// </summary>
public sealed class YuvFrames(Action<string> warn) : IDisposable
{
    // BT.601 limited range, the decoders' usual output for video.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform sampler2D planeU;
        uniform sampler2D planeV;
        void main()
        {
            float y = (texture(texture0, fragTexCoord).r - 0.0627451) * 1.164383;
            float u = texture(planeU, fragTexCoord).r - 0.5;
            float v = texture(planeV, fragTexCoord).r - 0.5;
            finalColor = vec4(clamp(vec3(y + 1.596027 * v, y - 0.391762 * u - 0.812968 * v, y + 2.017232 * u), 0.0, 1.0), 1.0);
        }
        """;

    private Shader _shader;
    private int _blueLocation;
    private int _redLocation;
    private bool? _built;

    /// <summary>Whether the shader is built (tried once, inside the window's GL context).</summary>
    public bool Available => _built ??= Build();

    private bool Build()
    {
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            warn("The video colour shader cannot be built: video pictures are converted on the CPU.");
            return false;
        }
        _blueLocation = Raylib.GetShaderLocation(_shader, "planeU");
        _redLocation = Raylib.GetShaderLocation(_shader, "planeV");
        return true;
    }

    /// <summary>The textures for pictures of one (even) size; null when the GPU refuses them.</summary>
    public YuvFrame? Create(int width, int height)
    {
        var luma = Plane(width, height);
        var blue = Plane(width / 2, height / 2);
        var red = Plane(width / 2, height / 2);
        var colour = Raylib.LoadRenderTexture(width, height);
        var frame = new YuvFrame(luma, blue, red, colour);
        if (luma.Id == 0 || blue.Id == 0 || red.Id == 0 || colour.Id == 0)
        {
            warn($"A {width} x {height} video picture could not be made on the GPU; it is not drawn.");
            Free(frame);
            return null;
        }
        Raylib.SetTextureFilter(colour.Texture, TextureFilter.Bilinear);
        return frame;
    }

    /// <summary>Uploads a picture's planes and draws its colours. Outside any drawing mode only.</summary>
    public void Convert(YuvFrame frame, ReadOnlySpan<byte> yuv)
    {
        var width = frame.Luma.Width;
        var height = frame.Luma.Height;
        var lumaBytes = width * height;
        var chromaBytes = (width / 2) * (height / 2);
        Raylib.UpdateTexture(frame.Luma, yuv[..lumaBytes]);
        Raylib.UpdateTexture(frame.Blue, yuv.Slice(lumaBytes, chromaBytes));
        Raylib.UpdateTexture(frame.Red, yuv.Slice(lumaBytes + chromaBytes, chromaBytes));
        Raylib.BeginTextureMode(frame.Target);
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValueTexture(_shader, _blueLocation, frame.Blue);
        Raylib.SetShaderValueTexture(_shader, _redLocation, frame.Red);
        // Drawn upside down, as a render texture's rows run bottom up: the result reads top down like an upload.
        Raylib.DrawTexturePro(frame.Luma, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    public void Free(YuvFrame frame)
    {
        foreach (var plane in new[] { frame.Luma, frame.Blue, frame.Red })
        {
            if (plane.Id != 0)
            {
                Raylib.UnloadTexture(plane);
            }
        }
        if (frame.Target.Id != 0)
        {
            Raylib.UnloadRenderTexture(frame.Target);
        }
    }

    private static unsafe Texture2D Plane(int width, int height)
    {
        var image = new Image { Data = null, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        var texture = Raylib.LoadTextureFromImage(image);
        if (texture.Id != 0)
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }
        return texture;
    }

    public void Dispose()
    {
        if (_built == true)
        {
            Raylib.UnloadShader(_shader);
        }
        _built = null;
    }
}
