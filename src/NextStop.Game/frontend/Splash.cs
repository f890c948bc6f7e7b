using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The first scene's script: shows the top-centre banner, puts the splash picture up and, 3 seconds later, loads
/// the main menu. Nothing on the splash reacts to input.
/// </summary>
public sealed class Splash : Behaviour
{
    public FillImage SplashImage = null!;

    /// <summary>Hides the street until the renderer has it ready (at most <see cref="GameplayScene.ReadyWaitSeconds"/>).</summary>
    public SceneObject? Curtain;
    public Sprite? splashSprite;

    /// <summary>Seconds of game time before the main menu loads.</summary>
    public const float ShowSeconds = 3f;

    /// <summary>True once the main menu has been asked for.</summary>
    public bool Done { get; private set; }

    protected override void OnStart()
    {
        // The ad manager was made with this scene; with ads switched off the call shows nothing.
        GameSession.Of(World).Ads?.ShowTopCentertBanner();
        SplashImage.Sprite = splashSprite;
        StartRoutine(LoadScene());
        if (Curtain != null) StartRoutine(LiftCurtain());
    }

    private IEnumerator<Wait> LiftCurtain()
    {
        for (float waited = 0; World.Rendering.Preparing && waited < GameplayScene.ReadyWaitSeconds; waited += World.Time.UnscaledDeltaTime)
            yield return Wait.Frame;
        Curtain!.SetActive(false);
    }

    private IEnumerator<Wait> LoadScene()
    {
        yield return Wait.ForSeconds(ShowSeconds);
        Done = true;
        // Built over the coming frames behind the splash, as levels are: in one go it was a 100-200 ms frame.
        World.Scenes.LoadSceneAsync(GameScenes.MainMenu);
    }
}
