using Raylib_cs;

namespace Cellbreak.Desktop;

/// <summary>The window's icon (drawn by <see cref="IconArt"/>) handed to the window and written to files.</summary>
public static unsafe class WindowIcon
{
    public const int Size = 64;

    /// <summary>Hands the icon to the window (the window library copies it).</summary>
    public static void Apply()
    {
        var img = Raylib.GenImageColor(Size, Size, new Color(0, 0, 0, 0));
        var px = IconArt.Pixels(Size);
        fixed (byte* src = px) Buffer.MemoryCopy(src, img.Data, px.Length, px.Length);
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>Writes the icon as a picture file (for the release page and for looking at it), or as a Windows icon file.</summary>
    public static bool Export(string path, int size = 256)
    {
        if (path.EndsWith(".ico", StringComparison.OrdinalIgnoreCase))
        {
            try { File.WriteAllBytes(path, IcoFile.Write(IconArt.IcoSizes, IconArt.Pixels)); return true; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        }
        var img = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        var px = IconArt.Pixels(size);
        fixed (byte* src = px) Buffer.MemoryCopy(src, img.Data, px.Length, px.Length);
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        return ok;
    }
}
