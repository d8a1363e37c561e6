/*
 * Pins the behaviour of FastMap, a hash map in which a key can sit in one slot of a first table or
 * one slot of a second. Several tests pick int keys by their slots, so that collisions, the
 * displacement of a stored key and growth happen at known steps, while WeakKey forces equal
 * hashes. Around that the tests check that stored pairs survive growth and failed insertions, and
 * that an enumerator made before a change throws afterwards. Each test builds its own maps, so no
 * state passes between them.
 */
namespace Tollo.Core.Tests;

public class FastMapTests
{
    /// <summary>
    /// The capacity is the request rounded up to a power of two, with 8 as the floor: 0 gives 8, 8
    /// stays 8 and 9 gives 16.
    /// </summary>
    [Theory]
    [InlineData(0, 8)]
    [InlineData(8, 8)]
    [InlineData(9, 16)]
    [InlineData(100, 128)]
    [InlineData(1000, 1024)]
    [InlineData(100_000, 131_072)]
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
        // Key 0 equals the content of an unused slot, so a lookup that compared only hash and key
        // would wrongly find it in an empty map.
        Assert.False(map.TryGetValue(0, out string? none));
        Assert.Null(none);

        // Key 8 takes the first-table slot of key 0, whose second-table slot stays empty (and all zero, like key 0's hash).
        map.Add(8, "eight");
        Assert.False(map.TryGetValue(0, out none));
        Assert.Null(none);
        map.Dispose();
        map = new();
        Assert.True(map.TryAdd(1, "a"));
        // TryAdd on a stored key returns false and leaves "a" in place; Add on the same key
        // overwrites it. The count stays 1 either way.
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
            // The capacity is compared after each insertion, so a step that skipped a size or
            // doubled twice would leave a gap in the recorded list.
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

    /// <summary>
    /// An int key k is mixed as k ^ (k &gt;&gt; 16) with a sign-extending shift. For -6 the shift
    /// gives -1, and -6 ^ -1 is 5, which is also the hash of 5. A matching hash therefore does not
    /// prove a matching key, and a lookup has to compare the keys as well.
    /// </summary>
    [Fact]
    public void Key_and_its_complement_share_a_hash_and_both_live()
    {
        // 13 takes the second-table slot of 5 and -6 in between, so only one of -6's slots holds its own hash.
        FastMap<int, string> map = new();
        map.Add(5, "five");
        map.Add(13, "thirteen");
        map.Add(-6, "minus six");
        Assert.True(map.TryGetValue(5, out string? a));
        Assert.True(map.TryGetValue(-6, out string? b));
        Assert.True(map.TryGetValue(13, out string? c));
        Assert.Equal(("five", "minus six", "thirteen"), (a, b, c));
        Assert.Equal(3, map.Count);
    }

    [Fact]
    public void A_key_placed_by_displacement_counts_and_changes_the_version()
    {
        // At 8 slots: 0 takes first-table slot 0, 1 slot 1, 769 (first slot 1 taken) second-table slot 3. 768 finds
        // both its slots (first 0, second 3) taken and displaces 0 into its free second-table slot 0.
        FastMap<int, int> map = new();
        map.Add(0, 10);
        map.Add(1, 11);
        FastMap<int, int>.Enumerator before = map.GetEnumerator();
        map.Add(769, 12);
        Assert.Throws<InvalidOperationException>(() => before.MoveNext());
        FastMap<int, int>.Enumerator beforeDisplacing = map.GetEnumerator();
        // This insertion succeeds by moving another key, and that path too must raise the count
        // and invalidate enumerators. The capacity still being 8 afterwards shows that the
        // displacement needed no growth.
        Assert.True(map.TryAdd(768, 13));
        Assert.Throws<InvalidOperationException>(() => beforeDisplacing.MoveNext());

        Assert.Equal((4, 8), (map.Count, map.Capacity));
        foreach ((int key, int value) in new[] { (0, 10), (1, 11), (769, 12), (768, 13) })
        {
            Assert.True(map.TryGetValue(key, out int found));
            Assert.Equal(value, found);
        }

        // Slot order of the first table (768, 1), then of the second (0, 769); Reset starts over from slot 0.
        FastMap<int, int>.Enumerator e = map.GetEnumerator();
        List<int> keys = [];
        while (e.MoveNext())
        {
            keys.Add(e.Current.Key);
        }

        Assert.Equal([768, 1, 0, 769], keys);
        e.Reset();
        Assert.True(e.MoveNext());
        Assert.Equal(768, e.Current.Key);

        // Updating a stored key is a change too.
        FastMap<int, int>.Enumerator beforeUpdate = map.GetEnumerator();
        // Replacing a value leaves the count as it was, so an enumerator could not notice this
        // change by comparing counts.
        map.Add(1, 21);
        Assert.Throws<InvalidOperationException>(() => beforeUpdate.MoveNext());
    }

    /// <summary>
    /// .NET randomizes string hashes per process, so this test checks contents only and expects no
    /// slot order or capacity. A lost key would show up as -1 at its position.
    /// </summary>
    [Fact]
    public void Keys_of_other_types_use_their_own_hash()
    {
        FastMap<string, int> map = new();
        string[] keys = ["alpha", "beta", "gamma", "delta"];
        for (int i = 0; i < keys.Length; i++)
        {
            map.Add(keys[i], i);
        }

        Assert.Equal(4, map.Count);
        Assert.Equal([0, 1, 2, 3], keys.Select(k => map.TryGetValue(k, out int v) ? v : -1));
    }

    [Fact]
    public void Pointer_sized_keys_are_found()
    {
        FastMap<nint, int> map = new();
        // In a 64-bit process 0x1_0000_0000 and 0 differ only above bit 31, so comparing just the
        // low 32 bits would merge them. The constant does not fit a 32-bit nint, which is why the
        // cast needs unchecked.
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

    /// <summary>
    /// WeakKey values share one slot per table, so two of them fill both. Growth cannot separate
    /// equal hashes, so the third insertion must throw instead of doubling the tables, and the
    /// capacity of 8 afterwards confirms that.
    /// </summary>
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
        // Both slots are full here, but the key is already stored, so its value must be replaced
        // without a search for a free slot.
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
        // A failed insertion must neither leave the new key behind nor push a stored key out of
        // the map, whatever was displaced while it was trying.
        Assert.False(map.TryGetValue(keys[2], out _));
        Assert.Equal([(keys[0], 100), (keys[1], 200)], map.Select(p => (p.Key, p.Value)).Order().ToList());
    }

    [Fact]
    public void FirstValue_is_a_writable_reference()
    {
        FastMap<int, int> map = new();
        Assert.Equal("The FastMap is empty.", Assert.Throws<InvalidOperationException>(() => map.FirstValue()).Message);
        map.Add(42, 1);
        // FirstValue returns a ref, so the assignment writes into the map's own storage and the
        // next lookup sees 7. With one pair stored, the first value can only be that of key 42.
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
            // Dictionary.Add throws on a repeated key, so a pair yielded twice fails here, and a
            // missing pair fails in the comparison below.
            seen.Add(pair.Key, pair.Value);
        }

        Assert.Equal(Enumerable.Range(0, 100).ToDictionary(i => i, i => -i), seen);

        FastMap<int, int>.Enumerator e = map.GetEnumerator();
        Assert.True(e.MoveNext());
        map.Add(1000, 0);
        Assert.Equal("Collection was modified", Assert.Throws<InvalidOperationException>(() => e.MoveNext()).Message);
        // Reset checks for changes just as MoveNext does, so a stale enumerator cannot be brought
        // back into use.
        Assert.Equal("Collection was modified", Assert.Throws<InvalidOperationException>(() => e.Reset()).Message);

        FastMap<int, int> small = new();
        small.Add(3, 4);
        FastMap<int, int>.Enumerator end = small.GetEnumerator();
        Assert.True(end.MoveNext());
        Assert.Equal(new KeyValuePair<int, int>(3, 4), end.Current);
        Assert.False(end.MoveNext());
        // Past the end Current is the default pair, (0, 0) here, and MoveNext keeps returning
        // false until Reset.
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

    /// <summary>
    /// Record equality compares Value while the hash is constant, so these keys stay distinct yet
    /// collide in both tables at any capacity.
    /// </summary>
    private readonly record struct WeakKey(int Value)
    {
        public override int GetHashCode() => 77;
    }
}
