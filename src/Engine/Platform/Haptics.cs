namespace Crumbleworks.Engine.Platform;

/// <summary>
/// Haptic pulses. The desktop has no vibration device, so pulses are recorded: the newest
/// <see cref="Capacity"/> are kept for tests and the developer console, and <see cref="Pulsed"/> tells
/// listeners. Main thread only; a pulse allocates nothing.
/// </summary>
public sealed class Haptics
{
    readonly HapticType[] _ring;
    int _start;
    int _count;

    public Haptics(int capacity = 256)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ring = new HapticType[capacity];
        Recorded = new RecordedView(this);
    }

    /// <summary>Off (the player's vibration setting): pulses are neither recorded nor announced.</summary>
    public bool Enabled { get; set; } = true;

    public int Capacity => _ring.Length;

    /// <summary>The newest pulses, oldest first; a long run forgets the oldest beyond <see cref="Capacity"/>.</summary>
    public IReadOnlyList<HapticType> Recorded { get; }

    /// <summary>Every pulse given since start or <see cref="Clear"/>, including those no longer recorded.</summary>
    public long TotalPulses { get; private set; }

    public event Action<HapticType>? Pulsed;

    /// <summary>Gives one pulse; false when haptics are switched off.</summary>
    public bool Pulse(HapticType type)
    {
        if (!Enabled)
            return false;
        if (_count < _ring.Length)
        {
            _ring[(_start + _count) % _ring.Length] = type;
            _count++;
        }
        else
        {
            _ring[_start] = type;
            _start = (_start + 1) % _ring.Length;
        }
        TotalPulses++;
        Pulsed?.Invoke(type);
        return true;
    }

    public void Clear()
    {
        _start = 0;
        _count = 0;
        TotalPulses = 0;
    }

    sealed class RecordedView(Haptics owner) : IReadOnlyList<HapticType>
    {
        public int Count => owner._count;

        public HapticType this[int index]
        {
            get
            {
                ArgumentOutOfRangeException.ThrowIfNegative(index);
                ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, owner._count);
                return owner._ring[(owner._start + index) % owner._ring.Length];
            }
        }

        public IEnumerator<HapticType> GetEnumerator()
        {
            for (int i = 0; i < owner._count; i++)
                yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
