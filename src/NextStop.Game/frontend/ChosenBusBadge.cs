using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Marks the bus on the turntable that is the one driven: with several buses owned, every one of them offers
/// Select, and nothing else told which was chosen.
/// </summary>
public sealed class ChosenBusBadge : Behaviour
{
    public SelectionStoreHandler Garage = null!;
    public SceneObject Badge = null!;

    protected override void OnLateTick() =>
        Badge.SetActive(Garage.selectPlayer.ActiveSelf && Garage.currentSelected == GameSession.Of(World).SelectedBus);
}
