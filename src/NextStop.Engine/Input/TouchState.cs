using System.Numerics;

namespace NextStop.Engine;

/// <summary>One finger (or the held mouse) this frame.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position, bool Began, bool Ended);

/// <summary>
/// Every finger on the screen, for on-screen controls that are held together (pedals while steering). A finger
/// that lifted is reported once more with <see cref="TouchPoint.Ended"/>. Without a touch screen the held mouse
/// is a touch with id <see cref="MouseId"/>.
/// </summary>
public sealed class TouchState
{
    public const int MaxTouches = 10;
    public const int MouseId = -1;

    private readonly TouchPoint[] _points = new TouchPoint[MaxTouches * 2];
    private readonly int[] _idsBefore = new int[MaxTouches];
    private readonly Vector2[] _posBefore = new Vector2[MaxTouches];
    private int _countBefore;
    internal readonly int[] NowIds = new int[MaxTouches];
    internal readonly Vector2[] NowPositions = new Vector2[MaxTouches];
    internal int NowCount;

    public int Count { get; private set; }

    public TouchPoint this[int index] => (uint)index < (uint)Count ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The touch with this id this frame, if any.</summary>
    public bool TryGet(int id, out TouchPoint point)
    {
        for (int i = 0; i < Count; i++)
            if (_points[i].Id == id) { point = _points[i]; return true; }
        point = default;
        return false;
    }

    internal void Add(int id, Vector2 position)
    {
        for (int i = 0; i < NowCount; i++)
            if (NowIds[i] == id) { NowPositions[i] = position; return; }
        if (NowCount >= MaxTouches) return;
        NowIds[NowCount] = id;
        NowPositions[NowCount] = position;
        NowCount++;
    }

    internal void BeginFrame()
    {
        _countBefore = 0;
        for (int i = 0; i < Count && _countBefore < MaxTouches; i++)
        {
            if (_points[i].Ended) continue;
            _idsBefore[_countBefore] = _points[i].Id;
            _posBefore[_countBefore] = _points[i].Position;
            _countBefore++;
        }
        NowCount = 0;
    }

    internal void EndFrame(PointerState pointer)
    {
        if (NowCount == 0 && pointer.Held) Add(MouseId, pointer.Position);
        int n = 0;
        for (int i = 0; i < NowCount; i++)
        {
            bool began = Array.IndexOf(_idsBefore, NowIds[i], 0, _countBefore) < 0;
            _points[n++] = new TouchPoint(NowIds[i], NowPositions[i], began, false);
        }
        for (int i = 0; i < _countBefore; i++)
            if (Array.IndexOf(NowIds, _idsBefore[i], 0, NowCount) < 0)
                _points[n++] = new TouchPoint(_idsBefore[i], _posBefore[i], false, true);
        Count = n;
    }
}
