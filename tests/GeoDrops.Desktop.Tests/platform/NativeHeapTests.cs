using System.Runtime.InteropServices;
using GeoDrops.Desktop.platform;

namespace GeoDrops.Desktop.Tests.platform;

[CollectionDefinition(nameof(NativeHeapTests), DisableParallelization = true)]
public sealed class NativeHeapCollection;

/// <summary>Alone, so that no other test's native allocations move the heap's figures meanwhile.</summary>
[Collection(nameof(NativeHeapTests))]
public class NativeHeapTests
{
    private const int PictureBytes = 640 * 400 * 4;

    [Fact]
    public void Pictures_freed_after_a_much_larger_block_go_back_to_the_system()
    {
        NativeHeap.Configure();
        // A left scene's 2160 x 2160 map: left to itself, glibc would keep every later block up to its size in an
        // arena, and up to twice its size of freed memory there.
        Marshal.FreeHGlobal(Marshal.AllocHGlobal(2160 * 2160 * 4));
        var before = Held();
        var pictures = new List<IntPtr>();
        for (var i = 0; i < 24; i++)
        {
            var picture = Marshal.AllocHGlobal(PictureBytes);
            Marshal.WriteByte(picture, PictureBytes - 1, 1);
            pictures.Add(picture);
        }
        pictures.ForEach(Marshal.FreeHGlobal);
        var kept = Held() - before;
        Assert.True(kept < 4 * PictureBytes, $"{kept / 1024 / 1024} MiB of the freed pictures stayed with the heap");
    }

    private static long Held()
    {
        var (arenas, ownPages) = NativeHeap.Usage();
        return arenas + ownPages;
    }
}
