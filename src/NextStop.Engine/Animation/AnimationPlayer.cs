namespace NextStop.Engine;

/// <summary>Plays named clips on its scene object.</summary>
public sealed class AnimationPlayer : Component
{
    /// <summary>The clip played last, for tests and the renderer.</summary>
    public string? CurrentClip { get; private set; }

    public List<string> PlayedClips { get; } = new();

    public void Play(string clip)
    {
        CurrentClip = clip;
        PlayedClips.Add(clip);
    }
}
