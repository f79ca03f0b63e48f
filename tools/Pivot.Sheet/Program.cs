using Raylib_cs;

// Tiles screenshots into one contact sheet: pivot-sheet OUT.png COLUMNS CELL-WIDTH LABEL=IN.png ...
// Each picture is scaled to the cell's width, keeping its shape, with its label under it. It
// needs a screen (DISPLAY) for the labels' font.
if (args.Length < 4 || !int.TryParse(args[1], out int columns) || columns < 1 || !int.TryParse(args[2], out int cell) || cell < 16)
{
    Console.Error.WriteLine("usage: pivot-sheet OUT.png COLUMNS CELL-WIDTH LABEL=IN.png ...");
    return 2;
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// The labels' font lives on the GPU: a hidden window gives it one (DISPLAY must name a screen).
Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
Raylib.InitWindow(16, 16, "pivot-sheet");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("pivot-sheet: no window could be opened for the labels' font (is DISPLAY set?)");
    return 1;
}
var tiles = new List<(string label, Image image)>();
foreach (var arg in args.Skip(3))
{
    int eq = arg.IndexOf('=');
    string label = eq > 0 ? arg[..eq] : Path.GetFileNameWithoutExtension(arg), file = eq > 0 ? arg[(eq + 1)..] : arg;
    if (!File.Exists(file))
    {
        Console.Error.WriteLine($"pivot-sheet: '{file}' is not there");
        return 1;
    }
    var image = Raylib.LoadImage(file);
    if (image.Width == 0)
    {
        Console.Error.WriteLine($"pivot-sheet: '{file}' is not a picture it can read");
        return 1;
    }
    Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
    Raylib.ImageResize(ref image, cell, Math.Max(1, image.Height * cell / image.Width));
    tiles.Add((label, image));
}
const int Gap = 8, LabelHeight = 28;
int cellHeight = tiles.Max(t => t.image.Height), rows = (tiles.Count + columns - 1) / columns;
var sheet = Raylib.GenImageColor(Gap + columns * (cell + Gap), Gap + rows * (cellHeight + LabelHeight + Gap), new Color(32, 34, 40, 255));
for (int i = 0; i < tiles.Count; i++)
{
    var (label, image) = tiles[i];
    int x = Gap + i % columns * (cell + Gap), y = Gap + i / columns * (cellHeight + LabelHeight + Gap);
    Raylib.ImageDraw(ref sheet, image, new Rectangle(0, 0, image.Width, image.Height), new Rectangle(x, y, image.Width, image.Height), Color.White);
    Raylib.ImageDrawText(ref sheet, label, x + 4, y + cellHeight + 6, 20, Color.RayWhite);
    Raylib.UnloadImage(image);
}
bool written = Raylib.ExportImage(sheet, args[0]);
Raylib.UnloadImage(sheet);
Raylib.CloseWindow();
if (!written)
{
    Console.Error.WriteLine($"pivot-sheet: could not write '{args[0]}'");
    return 1;
}
Console.WriteLine($"pivot-sheet: {tiles.Count} pictures in {args[0]}");
return 0;
