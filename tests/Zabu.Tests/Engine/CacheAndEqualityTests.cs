/*
 * Checks the types that drawing relies on: equality and hashing of the text key, draw command and
 * color, counting and trimming in the text cache, growth of the draw list, and reuse of discs. The
 * equality theory finds fields by reflection, so a new field on a sample type is covered without
 * being listed, and one whose type Other does not know makes it throw. The cache tests take their
 * keys from Key, which varies text, size and color, and each builds its own cache. Fonts and
 * pictures are static and shared between tests.
 */
using System.Reflection;
using Xunit;
using Zabu.Engine;
using Zabu.Tests.Support;

namespace Zabu.Tests.Engine;

public class CacheAndEqualityTests
{
    private static readonly FontAsset Font = new ResourceStore(ResourceStore.DefaultRoot()).LoadFont("Fonts/English_1 SDF");
    private static readonly FontAsset OtherFont = new ResourceStore(ResourceStore.DefaultRoot()).LoadFont("Fonts/Tamil_1 SDF");
    private static readonly Texture2D Picture = Texture2D.Solid(2, 2, Color.white, "a"), OtherPicture = Texture2D.Solid(2, 2, Color.black, "b");

    /// <summary>
    /// The baseline is not passed and so stays NaN, which the test for keys without a baseline
    /// depends on.
    /// </summary>
    private static TextStyleKey Key(string text, float size = 20, uint rgba = 0xFFFFFFFF) =>
        new(text, Font, size, false, 10, 40, false, false, false, TextAlignment.Center, rgba, 120, 30, 1, 1);

    public static TheoryData<object> Samples() => new()
    {
        Key("score"),
        new DrawCommand(Picture, 1, 2, 3, 4, new Color(0.1f, 0.2f, 0.3f, 0.4f), 5, 0.1f, 0.2f, 0.9f, 0.8f),
        new Color(0.1f, 0.2f, 0.3f, 0.4f),
    };

    /// <summary>A value of the field's type that differs from the one given.</summary>
    private static object Other(object? v) => v switch
    {
        float f => float.IsNaN(f) ? 3.5f : f + 1,
        bool b => !b,
        int i => i + 1,
        uint u => u ^ 0x10u,
        string s => s + "!",
        TextAlignment a => a == TextAlignment.Center ? TextAlignment.Left : TextAlignment.Center,
        FontAsset => OtherFont,
        Texture2D => OtherPicture,
        Color c => c with { g = c.g + 0.5f },
        _ => throw new InvalidOperationException($"no other value for {v?.GetType()}"),
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Equality_takes_every_field_into_account_and_agrees_with_the_hash(object sample)
    {
        // The clone holds the same references and bits as the sample, so even a NaN field has to
        // compare equal to itself here.
        var copy = Copy(sample);
        Assert.True(sample.Equals(copy));
        Assert.Equal(sample.GetHashCode(), copy.GetHashCode());
        var fields = sample.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // Without this, a type whose fields were not found would pass the loop untested.
        Assert.NotEmpty(fields);
        foreach (var f in fields)
        {
            // A fresh copy for each field, so exactly one field differs. A size of 20 becomes 21;
            // a NaN baseline becomes 3.5, because NaN + 1 would still be NaN and change nothing.
            var changed = Copy(sample);
            f.SetValue(changed, Other(f.GetValue(sample)));
            Assert.False(sample.Equals(changed), $"{sample.GetType().Name} equal despite a different {f.Name}");
        }
    }

    // A boxed copy of a boxed struct, so a field can be changed on it alone.
    private static object Copy(object boxed) =>
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(boxed, null)!;

    [Fact]
    public void A_key_without_a_baseline_equals_itself_so_its_text_is_found_again()
    {
        var key = Key("again");
        Assert.True(float.IsNaN(key.baseline));
        // NaN == NaN is false, so an equality built on that operator would make the key unfindable
        // and rasterize the text again on every Acquire.
        Assert.Equal(key, key with { });
        using var renderer = new TextRenderer();
        var cache = new TextCache(renderer);
        var first = cache.Acquire(key);
        Assert.Same(first, cache.Acquire(key with { }));
        Assert.Equal(1, renderer.rasterCount);
    }

    [Fact]
    public void Styles_of_one_text_are_kept_apart_and_freed_one_by_one()
    {
        using var renderer = new TextRenderer();
        var cache = new TextCache(renderer);
        var (small, large, red) = (Key("same"), Key("same", size: 30), Key("same", rgba: 0xFF0000FF));
        var a = cache.Acquire(small);
        var b = cache.Acquire(large);
        var c = cache.Acquire(red);
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
        Assert.Equal(3, cache.count);

        cache.Release(large);   // the middle of the chain
        // Only large has no holder left; small and red are still held once each.
        Assert.Equal(1, cache.EvictUnused());
        Assert.True(b.disposed);
        Assert.False(a.disposed || c.disposed);
        // Finding both neighbours again proves the chain was relinked. It also gives each a second
        // hold, hence the paired releases below.
        Assert.Same(a, cache.Acquire(small));
        Assert.Same(c, cache.Acquire(red));

        cache.Release(small); cache.Release(small); cache.Release(red); cache.Release(red);
        Assert.Equal(2, cache.EvictUnused());
        Assert.Equal(0, cache.count);
        Assert.True(a.disposed && c.disposed);
        // After eviction the same key must yield a live texture, not the one already disposed.
        Assert.False(cache.Acquire(small).disposed);
    }

    [Fact]
    public void A_text_just_acquired_survives_the_trim_of_unused_ones_and_the_oldest_go_first()
    {
        using var renderer = new TextRenderer();
        var cache = new TextCache(renderer);
        var unused = new List<(TextStyleKey key, Texture2D tex)>();
        // Released in the order they were acquired, so the list runs from least to most recently
        // used. These 48 unused entries do not trigger a trim yet.
        for (int i = 0; i < 48; i++)
        {
            var k = Key("n" + i);
            unused.Add((k, cache.Acquire(k)));
            cache.Release(k);
        }
        // The 49th unused entry would trim; the new one is held, so it is never among those freed.
        var held = cache.Acquire(Key("held"));
        Assert.False(held.disposed);
        var extra = Key("extra");
        cache.Acquire(extra);
        cache.Release(extra);
        // Releasing extra made 49 unused entries, so by the time fresh is returned the trim has to
        // have run.
        var fresh = cache.Acquire(Key("fresh"));
        Assert.False(fresh.disposed);
        Assert.False(held.disposed);
        // 49 unused: the 25 least recently used are freed, the rest stay.
        Assert.All(unused.Take(25), u => Assert.True(u.tex.disposed));
        Assert.All(unused.Skip(25), u => Assert.False(u.tex.disposed));
        // 48 numbered texts plus held, extra and fresh make 51; 25 freed leaves 26.
        Assert.Equal(48 + 3 - 25, cache.count);
        Assert.Same(unused[30].tex, cache.Acquire(unused[30].key));
    }

    [Fact]
    public void The_draw_list_grows_in_order_and_lets_go_of_its_pictures_when_cleared()
    {
        var list = new DrawCommandList();
        // The index is stored as x so order can be read back, and every other command has no
        // picture.
        for (int i = 0; i < 600; i++) list.Add(new DrawCommand(i % 2 == 0 ? Picture : null, i, 0, 1, 1, Color.white));
        Assert.Equal(600, list.Count);
        Assert.Equal(Enumerable.Range(0, 600).Select(i => (float)i), list.Select(c => c.x));
        // The bound is the number of commands added, not the room the list has grown to.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[600]);
        var copy = new DrawCommand[600];
        list.CopyTo(copy);
        Assert.Equal(list, copy);
        list.Clear();
        Assert.Empty(list);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[0]);
    }

    [Fact]
    public void Discs_are_made_once_per_radius_whatever_the_radius()
    {
        var shapes = new ShapeCache();
        var small = shapes.Disc(3);
        var big = shapes.Disc(200);
        Assert.Same(small, shapes.Disc(3));
        Assert.Same(big, shapes.Disc(200));
        Assert.Same(shapes.Disc(1), shapes.Disc(0));   // no disc smaller than a pixel
        // A disc is twice its radius on a side.
        Assert.Equal((400, 400), (big.width, big.height));
        // Radii 3, 200 and 1; radius 0 shares the entry of 1.
        Assert.Equal(3, shapes.count);
        shapes.Clear();
        Assert.True(small.disposed && big.disposed);
        Assert.Equal(0, shapes.count);
        Assert.NotSame(small, shapes.Disc(3));
    }
}
