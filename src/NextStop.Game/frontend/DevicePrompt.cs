using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// A hint that names the keys of the device the player used last: the keyboard's (also after the mouse or a
/// touch), or the gamepad's buttons.
/// </summary>
public sealed class DevicePrompt : Behaviour
{
    public TextElement Text = null!;
    public string Keyboard = "";
    public string Pad = "";

    protected override void OnActivate() => Show();

    protected override void OnTick() => Show();

    private void Show()
    {
        if (!Alive(Text)) return;
        string want = World.Input.LastDevice == InputDevice.Gamepad ? Pad : Keyboard;
        if (!ReferenceEquals(Text.Text, want)) Text.Text = want;
    }

    /// <summary>Puts a prompt on a label: its keyboard text now, the pad's once a pad is used.</summary>
    public static DevicePrompt On(TextElement text, string keyboard, string pad)
    {
        text.Text = keyboard;
        return text.SceneObject.AddComponent(new DevicePrompt { Text = text, Keyboard = keyboard, Pad = pad });
    }
}
