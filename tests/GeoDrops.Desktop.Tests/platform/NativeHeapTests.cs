using System.Runtime.InteropServices;
using GeoDrops.Desktop.platform;

namespace GeoDrops.Desktop.Tests.platform;

[CollectionDefinition(nameof(NativeHeapTests), DisableParallelization = true)]
public sealed class NativeHeapCollection;

/// <summary>Alone, so that no other test's native allocations move the heap's figures meanwhile.</summary>
[Collection(nameof(NativeHeapTests))]
public class NativeHeapTests
{
    [Fact]
    public void A_picture_sized_block_gets_pages_of_its_own_even_after_a_much_larger_one_was_freed()
    {
        NativeHeap.Configure();
        // A left scene's 2160 x 2160 map: without a fixed threshold, freeing it would make glibc keep every later
        // block up to its size in an arena, where freed pages stay.
        Marshal.FreeHGlobal(Marshal.AllocHGlobal(2160 * 2160 * 4));
        var before = NativeHeap.Usage().InOwnPages;
        var picture = Marshal.AllocHGlobal(640 * 400 * 4);
        try
        {
            Assert.True(NativeHeap.Usage().InOwnPages - before >= 640 * 400 * 4, "the picture went into an arena");
        }
        finally
        {
            Marshal.FreeHGlobal(picture);
        }
        Assert.True(NativeHeap.Usage().InOwnPages - before < 640 * 400 * 4, "the freed picture's pages were kept");
    }
}
