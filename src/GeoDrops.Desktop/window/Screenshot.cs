using Raylib_cs;

namespace GeoDrops.Desktop.window;

/// <summary>Saves what has been drawn so far this frame as a PNG file at exactly the given path, creating its folder.</summary>
public static class Screenshot
{
    /// <summary>Call before EndDrawing: the frame is read back from the buffer being drawn.</summary>
    public static bool TrySave(string path, out string error)
    {
        error = "";
        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(path);
            if (Path.GetDirectoryName(fullPath) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot save the screenshot to {path}: {ex.Message}";
            return false;
        }
        // Pending draw calls are batched; flush them so that the read-back sees the whole frame.
        Rlgl.DrawRenderBatchActive();
        var png = EncodeScreenAsPng();
        if (png is null)
        {
            error = $"cannot save the screenshot to {path}: the frame could not be read back";
            return false;
        }
        try
        {
            File.WriteAllBytes(fullPath, png);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"cannot save the screenshot to {path}: {ex.Message}";
            return false;
        }
        return true;
    }

    /// <summary>The frame as PNG bytes, whatever name the file has (raylib would pick the format from the extension).</summary>
    private static unsafe byte[]? EncodeScreenAsPng()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var size = 0;
            var type = ".png"u8;
            byte* data;
            fixed (byte* t = type)
            {
                data = Raylib.ExportImageToMemory(image, (sbyte*)t, &size);
            }
            if (data == null || size <= 0)
            {
                return null;
            }
            var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
