using NextStop.Engine;
using NextStop.Game;

// Draws the game's icon at every size of a desktop icon theme: OUTDIR/hicolor/NxN/apps/next-stop.png, and
// OUTDIR/next-stop.png at 256 px for a launcher that wants one file. The publish runs it.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: NextStop.Icons OUTDIR");
    return 2;
}
string dir = Path.GetFullPath(args[0]);
foreach (int size in GameIcon.Sizes)
{
    string path = Path.Combine(dir, "hicolor", $"{size}x{size}", "apps", "next-stop.png");
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, PngFile.Encode(size, size, GameIcon.Rgba(size)));
}
File.WriteAllBytes(Path.Combine(dir, "next-stop.png"), PngFile.Encode(256, 256, GameIcon.Rgba(256)));
Console.WriteLine($"Icons drawn into {dir} ({string.Join(", ", GameIcon.Sizes)} px).");
return 0;
