using Tidewater.Host.Sea;

namespace Tidewater.Host.Tests.Sea;

public sealed class SeaOpenSetTests
{
    // The open set written the plain way: a slot table scanned first to last for the first smallest value,
    // a new entry in the slot freed most recently or one past the last.
    private sealed class SlotTable
    {
        private readonly List<(int Item, int Value)?> _slots = new();
        private readonly Stack<int> _freed = new();

        public int Count { get; private set; }

        public void Add(int item, int value)
        {
            Count++;
            if (_freed.Count > 0)
                _slots[_freed.Pop()] = (item, value);
            else
                _slots.Add((item, value));
        }

        public int RemoveMin()
        {
            var best = -1;
            for (var i = 0; i < _slots.Count; i++)
                if (_slots[i] is { } s && (best < 0 || s.Value < _slots[best]!.Value.Value))
                    best = i;
            var item = _slots[best]!.Value.Item;
            _slots[best] = null;
            _freed.Push(best);
            Count--;
            return item;
        }
    }

    [Theory]
    // Few values (many ties, decided by slot), a search's spread, values far apart; half of each range
    // below zero.
    [InlineData(1, 3, 0.5)]
    [InlineData(2, 8, 0.4)]
    [InlineData(3, 40, 0.45)]
    [InlineData(4, 5000, 0.3)]
    [InlineData(5, 2, 0.6)]
    public void Entries_come_out_as_a_first_to_last_scan_of_the_slots_picks_them(int seed, int values, double removeShare)
    {
        var rng = new Random(seed);
        var set = new SeaOpenSet();
        var table = new SlotTable();
        for (var round = 0; round < 3; round++)
        {
            set.Clear();
            table = new SlotTable();
            var next = 0;
            for (var op = 0; op < 4000; op++)
            {
                if (table.Count > 0 && rng.NextDouble() < removeShare)
                {
                    var expected = table.RemoveMin();
                    Assert.Equal(expected, set.RemoveMin(out var cost));
                    // The cost comes back as added.
                    Assert.Equal(expected % 7, cost);
                }
                else
                {
                    var item = next++;
                    var value = rng.Next(values) - values / 2;
                    table.Add(item, value);
                    set.Add(item, item % 7, value);
                }
                Assert.Equal(table.Count, set.Count);
            }
            if (round < 2)
                continue;
            // The last round drains what is left (the others clear it): the same order to the end.
            while (table.Count > 0)
                Assert.Equal(table.RemoveMin(), set.RemoveMin());
            Assert.Equal(0, set.Count);
        }
    }

    [Fact]
    public void A_cleared_set_forgets_what_was_left_in_it()
    {
        var set = new SeaOpenSet();
        set.Add(1, 5);
        set.Add(2, 9);
        set.Clear();
        set.Add(3, 7);

        Assert.Equal(3, set.RemoveMin());
        Assert.Equal(0, set.Count);
        Assert.Throws<InvalidOperationException>(() => set.RemoveMin());
    }
}
