using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Vorn.DesktopSdk;

/// <summary>
/// The more-games service's pictures on the desktop: the PNG files of a folder, or, when the folder
/// has none, a button picture and four app icons drawn there (CPU-side, no window needed).
/// </summary>
public static class MoreGamesPictures
{
    /// <summary>The folder in the SDK's data folder.</summary>
    public const string FolderName = "moregames";

    /// <summary>The button picture's file name.</summary>
    public const string ButtonFile = "button.png";

    private const int Size = 128;

    /// <summary>The icon files of <paramref name="folder"/> in name order (the button picture aside), drawn first when there are none.</summary>
    public static List<string> Icons(string folder)
    {
        List<string> icons = List(folder);
        if (icons.Count == 0)
        {
            Draw(folder);
            icons = List(folder);
        }
        return icons;
    }

    /// <summary>The button picture of <paramref name="folder"/>, drawn when it is missing.</summary>
    public static string Button(string folder)
    {
        string path = Path.Combine(folder, ButtonFile);
        if (!File.Exists(path))
        {
            Draw(folder);
        }
        return path;
    }

    private static List<string> List(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }
        return [.. Directory.GetFiles(folder, "*.png")
            .Where(f => !Path.GetFileName(f).StartsWith('.') && !string.Equals(Path.GetFileName(f), ButtonFile, StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)];
    }

    private static void Draw(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            Save(folder, ButtonFile, ButtonPicture());
            if (List(folder).Count == 0)
            {
                Save(folder, "icon1.png", Icon(new RColor(90, 170, 250, 255), (ref Image img) => Raylib.ImageDrawCircle(ref img, 64, 60, 34, new RColor(255, 214, 60, 255))));
                Save(folder, "icon2.png", Icon(new RColor(120, 200, 120, 255), (ref Image img) =>
                {
                    Raylib.ImageDrawTriangle(ref img, new Vector2(64, 18), new Vector2(26, 92), new Vector2(102, 92), new RColor(30, 110, 60, 255));
                    Raylib.ImageDrawRectangle(ref img, 56, 92, 16, 20, new RColor(120, 80, 40, 255));
                }));
                Save(folder, "icon3.png", Icon(new RColor(255, 160, 190, 255), (ref Image img) =>
                {
                    Raylib.ImageDrawCircle(ref img, 46, 52, 20, new RColor(230, 40, 90, 255));
                    Raylib.ImageDrawCircle(ref img, 82, 52, 20, new RColor(230, 40, 90, 255));
                    Raylib.ImageDrawTriangle(ref img, new Vector2(27, 58), new Vector2(64, 102), new Vector2(101, 58), new RColor(230, 40, 90, 255));
                }));
                Save(folder, "icon4.png", Icon(new RColor(150, 110, 220, 255), (ref Image img) =>
                {
                    Raylib.ImageDrawRectangle(ref img, 50, 40, 28, 52, RColor.White);
                    Raylib.ImageDrawTriangle(ref img, new Vector2(64, 14), new Vector2(50, 40), new Vector2(78, 40), new RColor(255, 90, 90, 255));
                    Raylib.ImageDrawTriangle(ref img, new Vector2(64, 112), new Vector2(78, 92), new Vector2(50, 92), new RColor(255, 170, 40, 255));
                }));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Vorn.Engine.Core.Log.Warning("DesktopSdk>> the more-games pictures could not be drawn in " + folder + ": " + e.Message);
        }
    }

    private delegate void Paint(ref Image img);

    private static Image Icon(RColor back, Paint paint)
    {
        Image img = Raylib.GenImageColor(Size, Size, new RColor(0, 0, 0, 0));
        Raylib.ImageDrawRectangleRec(ref img, new Rectangle(20, 8, Size - 40, Size - 16), back);
        Raylib.ImageDrawRectangleRec(ref img, new Rectangle(8, 20, Size - 16, Size - 40), back);
        Raylib.ImageDrawCircle(ref img, 20, 20, 12, back);
        Raylib.ImageDrawCircle(ref img, Size - 21, 20, 12, back);
        Raylib.ImageDrawCircle(ref img, 20, Size - 21, 12, back);
        Raylib.ImageDrawCircle(ref img, Size - 21, Size - 21, 12, back);
        paint(ref img);
        return img;
    }

    // A round orange badge with a white play arrow.
    private static Image ButtonPicture()
    {
        Image img = Raylib.GenImageColor(Size, Size, new RColor(0, 0, 0, 0));
        Raylib.ImageDrawCircle(ref img, 64, 64, 60, new RColor(255, 140, 40, 255));
        Raylib.ImageDrawCircle(ref img, 64, 64, 50, new RColor(255, 180, 60, 255));
        Raylib.ImageDrawTriangle(ref img, new Vector2(50, 36), new Vector2(50, 92), new Vector2(96, 64), RColor.White);
        return img;
    }

    // Written beside (a hidden name) and moved into place, so a reader never sees half a picture.
    private static void Save(string folder, string name, Image img)
    {
        string path = Path.Combine(folder, name);
        string temp = Path.Combine(folder, "." + name);
        try
        {
            if (!Raylib.ExportImage(img, temp))
            {
                throw new IOException("the picture " + name + " could not be written");
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
