namespace NextStop.Engine;

/// <summary>A list of callbacks that a scene configures and a script fires.</summary>
public sealed class SceneEvent
{
    private readonly List<Action> _callbacks = new();

    public int Count => _callbacks.Count;

    public void Add(Action callback) => _callbacks.Add(callback);

    public void Remove(Action callback) => _callbacks.Remove(callback);

    /// <summary>Calls every callback in the order added; a callback added meanwhile waits for the next firing.</summary>
    public void Invoke()
    {
        int n = _callbacks.Count;
        for (int i = 0; i < n && i < _callbacks.Count; i++) _callbacks[i]();
    }
}
