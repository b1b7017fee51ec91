using System.Runtime.InteropServices;
using GeoDrops.App.platform;
using GeoDrops.Engine;
using Raylib_cs;

namespace GeoDrops.Desktop.platform;

/// <summary>Hands the files dropped onto the window since the last frame to the screen that takes them.</summary>
public static unsafe class WindowFileDrops
{
    /// <summary>Called once per frame on the main thread, before the frame runs.</summary>
    public static void Forward(GameRuntime runtime)
    {
        if (!Raylib.IsFileDropped())
        {
            return;
        }
        var list = Raylib.LoadDroppedFiles();
        try
        {
            var paths = new List<string>((int)list.Count);
            for (uint i = 0; i < list.Count; i++)
            {
                if (Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } path)
                {
                    paths.Add(path);
                }
            }
            runtime.Services.TryGet<DroppedFiles>()?.Drop(paths);
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
    }
}
