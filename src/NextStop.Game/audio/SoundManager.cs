using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The music and the interface sounds: three sources (music, effects, jingles) on one object that lives for
/// the whole run. Each play assigns its clip and starts it from the beginning, cutting whatever that source was
/// playing.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public AudioClip? mainMenuSound;
    public AudioClip? gamePlaySound;
    public AudioClip? buttonClick;
    public AudioClip? hornsound;
    public AudioClip? levelFailed;
    public AudioClip? levelComplete;
    public AudioSource musicSource = null!;
    public AudioSource sfxSource = null!;
    public AudioSource levelFail_CompleteSource = null!;

    /// <summary>The registered one's name, set and cleared by the game session; code reads the session.</summary>
    public static SoundManager? _SoundManager;

    /// <summary>A manager with the game's own synthesised clips and its three sources.</summary>
    public static SceneObject Create(World w)
    {
        // The clips are made on background threads while the first scene comes up: made before its first frame,
        // the two music loops alone held it back by a third of a second. Nothing plays them before the menu.
        GameSounds.Bank.MakeAside();
        var o = new SceneObject(w, "SoundManager");
        var m = o.AddComponent<SoundManager>();
        m.mainMenuSound = GameSounds.Get(GameSounds.MenuMusic);
        m.gamePlaySound = GameSounds.Get(GameSounds.GameplayMusic);
        m.buttonClick = GameSounds.Get(GameSounds.ButtonClick);
        m.hornsound = GameSounds.Get(GameSounds.BusHorn);
        m.levelFailed = GameSounds.Get(GameSounds.LevelFailed);
        m.levelComplete = GameSounds.Get(GameSounds.LevelComplete);
        // The three play over the pause dialog. The effects source's own volume is the effects level, so it takes
        // only the master volume on top; music and jingles go through the music level.
        m.musicSource = o.AddComponent(new AudioSource { Volume = 1f, Bus = AudioBus.Music, IgnorePause = true });
        m.sfxSource = o.AddComponent(new AudioSource { Volume = 1f, Bus = AudioBus.Direct, IgnorePause = true });
        m.levelFail_CompleteSource = o.AddComponent(new AudioSource { Volume = 1f, Bus = AudioBus.Music, IgnorePause = true });
        return o;
    }

    protected override void OnCreate()
    {
        // The first live manager of this world stays; a later one removes itself.
        if (!GameSession.Of(World).Register(this))
        {
            SceneObject.Destroy();
            return;
        }
        SceneObject.MarkSurvivesSceneLoad();
        musicSource.PlayOnCreate = false;
        musicSource.Loop = true;
        sfxSource.PlayOnCreate = false;
        sfxSource.Loop = false;
        levelFail_CompleteSource.PlayOnCreate = false;
        levelFail_CompleteSource.Loop = false;
    }

    protected override void OnDestroy()
    {
        GameSession.Of(World).Unregister(this);
    }

    private static void PlayOn(AudioSource source, AudioClip? clip)
    {
        source.Clip = clip;
        source.Play();
    }

    public void playMainMenuSounds() => PlayOn(musicSource, mainMenuSound);

    public void playMainMenuSounds(float temp)
    {
        PlayOn(musicSource, mainMenuSound);
        musicSource.Volume = temp;
    }

    public void playGameplaySounds() => PlayOn(musicSource, gamePlaySound);

    public void playGameplaySounds(float temp)
    {
        PlayOn(musicSource, gamePlaySound);
        musicSource.Volume = temp;
    }

    public void playButtonClickSound() => PlayOn(sfxSource, buttonClick);

    public void playHornSound() => PlayOn(sfxSource, hornsound);

    /// <summary>The coins of a purchase.</summary>
    public void PlayCoinSound() => PlayOn(sfxSource, CoinSound.Clip);

    public void playLevelFailedSound() => PlayOn(levelFail_CompleteSource, levelFailed);

    public void playLevelCompleteSound() => PlayOn(levelFail_CompleteSource, levelComplete);

    /// <summary>The effects source, and every other effect of the game with it, at the stored "SFXVol".</summary>
    public void sfxVolume()
    {
        float v = PrefKeys.ReadVolume(World, PrefKeys.SfxVolume);
        sfxSource.Volume = v;
        World.Audio.SetBusVolume(AudioBus.Effects, v);
    }

    public void changeVolume() => World.Audio.MasterVolume = PrefKeys.ReadVolume(World, PrefKeys.Volume);
}
