using System.Numerics;
using Raylib_cs;

namespace GeoDrops.Desktop.window;

/// <summary>
/// The GPU side of one video's pictures: three planes uploaded as one-byte (grayscale) textures, twice over. Each
/// new picture goes into the set the last frames did not draw from: a software GL (llvmpipe) still drawing the
/// previous frame from a texture makes an upload into it wait until that frame is done.
/// </summary>
public sealed class YuvFrame
{
    private readonly Texture2D[] _luma;
    private readonly Texture2D[] _blue;
    private readonly Texture2D[] _red;
    private int _shown;

    internal YuvFrame(Func<int, int, Texture2D> plane, int width, int height)
    {
        _luma = [plane(width, height), plane(width, height)];
        _blue = [plane(width / 2, height / 2), plane(width / 2, height / 2)];
        _red = [plane(width / 2, height / 2), plane(width / 2, height / 2)];
    }

    /// <summary>The full-size plane of the picture shown; drawn as the texture, with the other two bound beside it.</summary>
    public Texture2D Luma => _luma[_shown];

    internal Texture2D Blue => _blue[_shown];

    internal Texture2D Red => _red[_shown];

    internal IEnumerable<Texture2D> Planes => _luma.Concat(_blue).Concat(_red);

    /// <summary>Makes the other set the one shown, and returns it for the new picture's upload.</summary>
    internal (Texture2D Luma, Texture2D Blue, Texture2D Red) NextSet()
    {
        _shown = 1 - _shown;
        return (Luma, Blue, Red);
    }
}

/// <summary>
/// Draws planar YUV video pictures in colour on the GPU: the planes go up as one-byte textures, 1.5 bytes a pixel
/// where RGBA would move 4, and a fragment shader works out each drawn pixel's colour from the three while the
/// picture is drawn (no pass of its own), keying out the green of a green-screen video on the way. Needs
/// shaders; when the shader does not build, <see cref="Available"/> is false and the cache converts on the CPU.
/// </summary>
public sealed class YuvFrames(Action<string> warn) : IDisposable
{
    // BT.601 limited range, the decoders' usual output for video; the key is the chroma-key shader's.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform sampler2D planeU;
        uniform sampler2D planeV;
        uniform vec4 colDiffuse;
        uniform vec2 keyRange;
        void main()
        {
            float y = (texture(texture0, fragTexCoord).r - 0.0627451) * 1.164383;
            float u = texture(planeU, fragTexCoord).r - 0.5;
            float v = texture(planeV, fragTexCoord).r - 0.5;
            vec3 rgb = clamp(vec3(y + 1.596027 * v, y - 0.391762 * u - 0.812968 * v, y + 2.017232 * u), 0.0, 1.0);
            float alpha = 1.0;
            if (keyRange.y > 0.0)
            {
                float greenness = rgb.g - max(rgb.r, rgb.b);
                alpha = 1.0 - smoothstep(keyRange.x, keyRange.x + keyRange.y, greenness);
                if (alpha <= 0.01) discard;
            }
            finalColor = vec4(rgb, alpha) * fragColor * colDiffuse;
        }
        """;

    private Shader _shader;
    private int _blueLocation;
    private int _redLocation;
    private int _keyLocation;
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
        _keyLocation = Raylib.GetShaderLocation(_shader, "keyRange");
        return true;
    }

    /// <summary>The planes for pictures of one (even) size; null when the GPU refuses them.</summary>
    public YuvFrame? Create(int width, int height)
    {
        var frame = new YuvFrame(Plane, width, height);
        if (frame.Planes.Any(p => p.Id == 0))
        {
            warn($"A {width} x {height} video picture could not be made on the GPU; it is not drawn.");
            Free(frame);
            return null;
        }
        return frame;
    }

    /// <summary>Uploads a new picture's planes, into the set not drawn lately, which becomes the one shown.</summary>
    public static void Upload(YuvFrame frame, ReadOnlySpan<byte> yuv)
    {
        var (luma, blue, red) = frame.NextSet();
        var lumaBytes = luma.Width * luma.Height;
        var chromaBytes = blue.Width * blue.Height;
        Raylib.UpdateTexture(luma, yuv[..lumaBytes]);
        Raylib.UpdateTexture(blue, yuv.Slice(lumaBytes, chromaBytes));
        Raylib.UpdateTexture(red, yuv.Slice(lumaBytes + chromaBytes, chromaBytes));
    }

    /// <summary>
    /// Starts drawing one picture in colour: draw <see cref="YuvFrame.Luma"/> as its texture, then call
    /// <see cref="End"/>. A key (threshold, softness) keys out green; null keys nothing.
    /// </summary>
    public void Begin(YuvFrame frame, Vector2? key = null)
    {
        Raylib.SetShaderValue(_shader, _keyLocation, key ?? Vector2.Zero, ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_shader);
        // The batch binds these beside the drawn texture when it is flushed, and forgets them after: set per picture.
        Raylib.SetShaderValueTexture(_shader, _blueLocation, frame.Blue);
        Raylib.SetShaderValueTexture(_shader, _redLocation, frame.Red);
    }

    public static void End() => Raylib.EndShaderMode();

    public static void Free(YuvFrame frame)
    {
        foreach (var plane in frame.Planes)
        {
            if (plane.Id != 0)
            {
                Raylib.UnloadTexture(plane);
            }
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
