using Portico.Desktop.Rendering;

namespace Portico.Tests.Desktop;

public class BoundedCacheTests
{
    [Fact]
    public void A_full_cache_drops_only_what_was_not_used_lately()
    {
        var cache = new BoundedCache<string, int>(capacity: 3);
        foreach (var (key, i) in new[] { "a", "b", "c" }.Select((k, i) => (k, i))) cache.Add(key, i);

        cache.Add("d", 3); // the young generation was full: a, b, c are now the old one
        Assert.True(cache.TryGet("a", out _)); // used again, so it moves back to the young one
        cache.Add("e", 4);
        cache.Add("f", 5); // young (d, a, e) full again: b and c, unused since, go

        Assert.False(cache.TryGet("b", out _));
        Assert.False(cache.TryGet("c", out _));
        foreach (var key in new[] { "a", "d", "e", "f" }) Assert.True(cache.TryGet(key, out _), key);
        Assert.InRange(cache.Count, 4, 6);
    }
}
