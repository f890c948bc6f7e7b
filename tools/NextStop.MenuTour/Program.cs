/*
 * Runs the menu on a real Raylib window with preferences held only in memory, so saved progress is
 * neither read nor changed. Screens are opened by calling the menu's own methods, not by simulated
 * clicks, and time passes only when Step or Shot runs a frame. Each part starts from the state the
 * one before left, so the order of the calls matters.
 */
using NextStop.Engine;
using NextStop.Engine.Raylib;
using NextStop.Game;

// Walks through the main menu's screens in a real window and saves a picture of each, to look at.
// Usage: NextStop.MenuTour OUTDIR [WIDTH HEIGHT]
string outDir = args.Length > 0 ? args[0] : "menu-tour";
// A size counts only when both numbers are given; a width alone leaves 1280 by 720.
int width = args.Length > 2 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1280;
int height = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 720;
Directory.CreateDirectory(outDir);

using var log = new Log(Console.Error);
var prefs = new MemoryPreferenceStore();
using var backend = new RaylibBackend();
if (!backend.Open(new WindowOptions { Width = width, Height = height, VSync = false, RenderToTexture = true }, out var error))
{
    Console.Error.WriteLine(error);
    return 1;
}
var world = new World(backend, prefs, log);
backend.Attach(world);
GameScenes.RegisterAll(world);
world.Scenes.LoadScene(GameScenes.MainMenu);

const float Dt = 1f / 60;
void Step(int n)
{
    for (int i = 0; i < n; i++) world.Frame(Dt);
}
// The request has to come before the frame, since that frame is the one drawn into the picture.
// Each shot therefore also moves the menu on by one frame.
void Shot(string name)
{
    backend.RequestScreenshot(Path.Combine(outDir, name + ".png"));
    world.Frame(Dt);
    Console.WriteLine($"{name}: {backend.LastScreenshot}");
}

Step(30);
var mmsh = MainMenu_Manager.Of(world)!;
Shot("01-main-menu");
if (args.Length > 3 && args[3] == "main") return 0;
mmsh.showSelectionScene();
var garage = mmsh.selectionScene.GetComponent<SelectionStoreHandler>()!;
// The first pass shows the bus already selected; each later pass moves one to the right, then
// gives the view 20 frames.
for (int i = 0; i < garage.objectSelected.Length; i++)
{
    if (i > 0) garage.leftRightState(true);
    Step(20);
    Shot($"02-garage-bus{i}");
}
garage.buyProduct();
Step(2);
Shot("03-not-enough-coins");
garage.notEnoughCoins.SetActive(false);
mmsh.backFromLevelSelection();
mmsh.settingsDialougStatus(true);
var settings = mmsh.settingsDialoug.GetComponent<SettingsDialog>()!;
for (int p = 0; p < SettingsUi.PageNames.Length; p++)
{
    settings.ShowPage(p);
    Step(2);
    Shot($"04-settings-{SettingsUi.PageNames[p].ToLowerInvariant()}");
}
settings.BeginCapture(5, pad: false);
Step(2);
Shot("05-rebind");
settings.EndCapture();
mmsh.settingsDialougStatus(false);
mmsh.GotoShop();
Step(2);
Shot("06-shop");
world.Shutdown();
return 0;
