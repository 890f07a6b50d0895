/// <summary>
/// The ring as numbers and kinds in slot order, each ball with an id that follows it as slots
/// shift. A buffer that grows only when a ring is larger than any before it, so reading and
/// changing it allocates nothing in play.
/// </summary>
public sealed class RingBoard
{
    private int[] _numbers;
    private Data.SphType[] _kinds;
    private int[] _ids;

    public RingBoard(int capacity = 32)
    {
        _numbers = new int[capacity];
        _kinds = new Data.SphType[capacity];
        _ids = new int[capacity];
    }

    public int count { get; private set; }

    public ReadOnlySpan<int> numbers => _numbers.AsSpan(0, count);

    public ReadOnlySpan<Data.SphType> kinds => _kinds.AsSpan(0, count);

    public int numberAt(int slot) => _numbers[slot];

    public Data.SphType kindAt(int slot) => _kinds[slot];

    public int idAt(int slot) => _ids[slot];

    public void clear() => count = 0;

    /// <summary>Adds a ball after the last slot; its id is the slot it takes.</summary>
    public void add(int number, Data.SphType kind)
    {
        ensure(count + 1);
        _numbers[count] = number;
        _kinds[count] = kind;
        _ids[count] = count;
        count++;
    }

    /// <summary>Makes this board a copy of <paramref name="other"/>, ids included.</summary>
    public void copyFrom(RingBoard other)
    {
        ensure(other.count);
        count = other.count;
        Array.Copy(other._numbers, _numbers, count);
        Array.Copy(other._kinds, _kinds, count);
        Array.Copy(other._ids, _ids, count);
    }

    /// <summary>Puts a ball with id <paramref name="id"/> into <paramref name="slot"/> (clamped to the ring); the balls from there on move up one.</summary>
    public int insert(int slot, int number, Data.SphType kind, int id)
    {
        ensure(count + 1);
        slot = Math.Clamp(slot, 0, count);
        int tail = count - slot;
        Array.Copy(_numbers, slot, _numbers, slot + 1, tail);
        Array.Copy(_kinds, slot, _kinds, slot + 1, tail);
        Array.Copy(_ids, slot, _ids, slot + 1, tail);
        _numbers[slot] = number;
        _kinds[slot] = kind;
        _ids[slot] = id;
        count++;
        return slot;
    }

    public void removeAt(int slot)
    {
        int tail = count - slot - 1;
        Array.Copy(_numbers, slot + 1, _numbers, slot, tail);
        Array.Copy(_kinds, slot + 1, _kinds, slot, tail);
        Array.Copy(_ids, slot + 1, _ids, slot, tail);
        count--;
    }

    public void setNumber(int slot, int number) => _numbers[slot] = number;

    /// <summary>Each of the two balls takes the other's slot.</summary>
    public void swap(int a, int b)
    {
        (_numbers[a], _numbers[b]) = (_numbers[b], _numbers[a]);
        (_kinds[a], _kinds[b]) = (_kinds[b], _kinds[a]);
        (_ids[a], _ids[b]) = (_ids[b], _ids[a]);
    }

    /// <summary>The slot of the ball with id <paramref name="id"/>, or -1 when it has left the ring.</summary>
    public int slotOf(int id)
    {
        for (int i = 0; i < count; i++) if (_ids[i] == id) return i;
        return -1;
    }

    /// <summary>An id no ball of the ring has.</summary>
    public int unusedId()
    {
        int max = -1;
        for (int i = 0; i < count; i++) if (_ids[i] > max) max = _ids[i];
        return max + 1;
    }

    /// <summary>Gives the ball with id <paramref name="from"/>, if any, the id <paramref name="to"/>.</summary>
    public void renameId(int from, int to)
    {
        for (int i = 0; i < count; i++) if (_ids[i] == from) _ids[i] = to;
    }

    private void ensure(int size)
    {
        if (size <= _numbers.Length) return;
        int grown = Math.Max(size, _numbers.Length * 2);
        Array.Resize(ref _numbers, grown);
        Array.Resize(ref _kinds, grown);
        Array.Resize(ref _ids, grown);
    }
}
