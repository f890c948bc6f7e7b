namespace NextStop.Engine;

public sealed partial class World
{
    private AudioSystem? _audio;

    /// <summary>Master volume, live sources and the record of what played.</summary>
    public AudioSystem Audio => _audio ??= AddSystem(new AudioSystem(this));
}
