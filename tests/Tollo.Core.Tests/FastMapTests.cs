namespace Tollo.Core.Tests;

public class FastMapTests
{
    [Theory]
    [InlineData(0, 8)]
    [InlineData(8, 8)]
    [InlineData(9, 16)]
    [InlineData(100, 128)]
    [InlineData(1000, 1024)]
    public void Capacity_rounds_up_to_a_power_of_two(int requested, int capacity)
    {
        Assert.Equal(capacity, new FastMap<int, int>(requested).Capacity);
        Assert.Equal(8, new FastMap<int, int>().Capacity);
        Assert.Equal("capacity", Assert.Throws<ArgumentOutOfRangeException>(() => new FastMap<int, int>(-1)).ParamName);
    }

    [Fact]
    public void TryAdd_keeps_Add_replaces()
    {
        FastMap<int, string> map = new();
        Assert.False(map.TryGetValue(0, out string? none));
        Assert.Null(none);

        // Key 8 takes the first-table slot of key 0, whose second-table slot stays empty (and all zero, like key 0's hash).
        map.Add(8, "eight");
        Assert.False(map.TryGetValue(0, out none));
        Assert.Null(none);
        map.Dispose();
        map = new();
        Assert.True(map.TryAdd(1, "a"));
        Assert.False(map.TryAdd(1, "b"));
        Assert.True(map.TryGetValue(1, out string? kept));
        Assert.Equal("a", kept);
        map.Add(1, "c");
        Assert.True(map.TryGetValue(1, out string? replaced));
        Assert.Equal("c", replaced);
        Assert.Equal(1, map.Count);
    }

    [Fact]
    public void Ten_thousand_ascending_keys_grow_from_8_to_16384()
    {
        FastMap<int, int> map = new(8);
        List<int> capacities = [map.Capacity];
        for (int i = 0; i < 10_000; i++)
        {
            map.Add(i, i * 3);
            if (map.Capacity != capacities[^1])
            {
                capacities.Add(map.Capacity);
            }
        }

        Assert.Equal(10_000, map.Count);
        Assert.Equal([8, 16, 32, 64, 128, 256, 512, 1024, 2048, 4096, 8192, 16384], capacities);
        for (int i = 0; i < 10_000; i++)
        {
            Assert.True(map.TryGetValue(i, out int value));
            Assert.Equal(i * 3, value);
        }

        Assert.False(map.TryGetValue(10_000, out _));
    }

    [Fact]
    public void Key_and_its_complement_share_a_hash_and_both_live()
    {
        FastMap<int, string> map = new();
        map.Add(5, "five");
        map.Add(-6, "minus six");
        Assert.True(map.TryGetValue(5, out string? a));
        Assert.True(map.TryGetValue(-6, out string? b));
        Assert.Equal(("five", "minus six"), (a, b));
        Assert.Equal(2, map.Count);
    }

    [Fact]
    public void Pointer_sized_keys_are_found()
    {
        FastMap<nint, int> map = new();
        nint[] keys = [typeof(int).TypeHandle.Value, typeof(string).TypeHandle.Value, typeof(List<int>).TypeHandle.Value, unchecked((nint)0x1_0000_0000L), 0];
        for (int i = 0; i < keys.Length; i++)
        {
            map.Add(keys[i], i);
        }

        for (int i = 0; i < keys.Length; i++)
        {
            Assert.True(map.TryGetValue(keys[i], out int value));
            Assert.Equal(i, value);
        }
    }

    [Fact]
    public void Third_key_of_one_hash_fails_without_growing_or_losing_keys()
    {
        FastMap<WeakKey, int> map = new();
        map.Add(new WeakKey(1), 1);
        map.Add(new WeakKey(2), 2);
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => map.Add(new WeakKey(3), 3));
        Assert.Equal("The FastMap cannot place a third key with the same hash code.", e.Message);
        Assert.Throws<InvalidOperationException>(() => map.TryAdd(new WeakKey(4), 4));
        Assert.Equal(8, map.Capacity);
        Assert.Equal(2, map.Count);
        Assert.True(map.TryGetValue(new WeakKey(1), out int one));
        Assert.True(map.TryGetValue(new WeakKey(2), out int two));
        Assert.Equal((1, 2), (one, two));
        map.Add(new WeakKey(2), 20);
        Assert.True(map.TryGetValue(new WeakKey(2), out int updated));
        Assert.Equal(20, updated);
    }

    [Fact]
    public void Distinct_hashes_colliding_in_both_tables_at_every_size_fail_without_losing_stored_keys()
    {
        // Mixed hashes 5 + (i << 20) differ only above bit 19: the same first- and second-table slot up to 4096 slots,
        // past the growth one insertion may take. A key whose mixed hash is h is h ^ (h >> 16), as the mix is its own inverse.
        int[] keys = [.. Enumerable.Range(1, 3).Select(i => 5 + (i << 20)).Select(h => h ^ (h >> 16))];
        FastMap<int, int> map = new();
        map.Add(keys[0], 100);
        map.Add(keys[1], 200);

        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => map.Add(keys[2], 300));
        Assert.Equal("The FastMap cannot settle the key after repeated growth.", e.Message);

        Assert.Equal(2, map.Count);
        Assert.True(map.TryGetValue(keys[0], out int first));
        Assert.True(map.TryGetValue(keys[1], out int second));
        Assert.Equal((100, 200), (first, second));
        Assert.False(map.TryGetValue(keys[2], out _));
        Assert.Equal([(keys[0], 100), (keys[1], 200)], map.Select(p => (p.Key, p.Value)).Order().ToList());
    }

    [Fact]
    public void FirstValue_is_a_writable_reference()
    {
        FastMap<int, int> map = new();
        Assert.Equal("The FastMap is empty.", Assert.Throws<InvalidOperationException>(() => map.FirstValue()).Message);
        map.Add(42, 1);
        map.FirstValue() = 7;
        Assert.True(map.TryGetValue(42, out int value));
        Assert.Equal(7, value);
    }

    [Fact]
    public void Enumeration_yields_each_pair_once_and_detects_changes()
    {
        FastMap<int, int> map = new();
        for (int i = 0; i < 100; i++)
        {
            map.Add(i, -i);
        }

        Dictionary<int, int> seen = [];
        foreach (KeyValuePair<int, int> pair in map)
        {
            seen.Add(pair.Key, pair.Value);
        }

        Assert.Equal(Enumerable.Range(0, 100).ToDictionary(i => i, i => -i), seen);

        FastMap<int, int>.Enumerator e = map.GetEnumerator();
        Assert.True(e.MoveNext());
        map.Add(1000, 0);
        Assert.Equal("Collection was modified", Assert.Throws<InvalidOperationException>(() => e.MoveNext()).Message);
        Assert.Equal("Collection was modified", Assert.Throws<InvalidOperationException>(() => e.Reset()).Message);

        FastMap<int, int> small = new();
        small.Add(3, 4);
        FastMap<int, int>.Enumerator end = small.GetEnumerator();
        Assert.True(end.MoveNext());
        Assert.Equal(new KeyValuePair<int, int>(3, 4), end.Current);
        Assert.False(end.MoveNext());
        Assert.Equal(default, end.Current);
        Assert.False(end.MoveNext());
        end.Reset();
        Assert.True(end.MoveNext());
        Assert.Single((IEnumerable<KeyValuePair<int, int>>)small);
    }

    [Fact]
    public void Dispose_drops_everything()
    {
        FastMap<int, int> map = new();
        map.Add(1, 1);
        map.Dispose();
        Assert.Equal(0, map.Count);
    }

    private readonly record struct WeakKey(int Value)
    {
        public override int GetHashCode() => 77;
    }
}
