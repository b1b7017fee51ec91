/*
 * Checks that ViewIndex finds the listens a change touches: those on the path from the root down
 * to the changed location and those below it. Each test fills its own index, calls CollectTouched
 * and compares the set it fills.
 */
using GeoDrops.Server.Database.Realtime;

namespace GeoDrops.Server.Tests.Realtime;

/// <summary>A change finds exactly the listens at, above and below its location, in its own namespace.</summary>
public sealed class ViewIndexTests
{
    /// <summary>
    /// Splitting an empty path would give one empty segment, so the root is passed as no segments
    /// at all.
    /// </summary>
    private static RealtimeView View(string ns, string path) => new(ns, path.Length == 0 ? [] : path.Split('/'), null);

    [Theory]
    [InlineData("a/b", "/ a a/b a/b/c a/b/c/d")]
    [InlineData("a", "/ a a/b a/b/c a/b/c/d a/c")]
    [InlineData("", "/ a a/b a/b/c a/b/c/d a/c x")]
    [InlineData("a/c/z", "/ a a/c")]
    [InlineData("y", "/")]
    public void A_change_touches_the_listens_on_its_branch_only(string changed, string expected)
    {
        var index = new ViewIndex();
        var views = new[] { "", "a", "a/b", "a/b/c", "a/b/c/d", "a/c", "x" }.Select(p => View("ns", p)).ToList();
        views.ForEach(index.Add);
        // Same path, other namespace: a leak would show as a second a/b in the result.
        index.Add(View("other", "a/b"));
        var found = new HashSet<RealtimeView>();

        index.CollectTouched("ns", changed.Length == 0 ? [] : changed.Split('/'), found);

        // "/" stands for the root listen.
        Assert.Equal(expected.Split(' ').Order(StringComparer.Ordinal),
            found.Select(v => v.PathText.Length == 0 ? "/" : v.PathText).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_removed_listen_is_no_longer_found_and_its_siblings_still_are()
    {
        var index = new ViewIndex();
        var gone = View("ns", "a/b");
        var kept = View("ns", "a/c");
        index.Add(gone);
        index.Add(kept);
        index.Remove(gone);
        var found = new HashSet<RealtimeView>();

        // The change is at the parent of both, so only the removal can keep a/b out.
        index.CollectTouched("ns", ["a"], found);

        Assert.Equal([kept], found);
    }
}
