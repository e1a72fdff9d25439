using System.Numerics;

namespace Cellbreak.Platform;

/// <summary>A displayable part of a picture with a pivot and a world size (pixels per unit).</summary>
public sealed class Sprite
{
    private Sprite(Picture texture, int x, int y, int width, int height, Vector2 pivot, float pixelsPerUnit, Picture picture)
    {
        Texture = texture;
        X = x; Y = y; Width = width; Height = height;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Picture = picture;
    }

    public Picture Texture { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>0..1 each way; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>The region as a picture of its own, for images.</summary>
    public Picture Picture { get; }
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>Makes a sprite from a region of a picture; the region is clamped to the picture.</summary>
    public static Sprite Create(Picture texture, int x, int y, int width, int height, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        x = Math.Clamp(x, 0, texture.Width);
        y = Math.Clamp(y, 0, texture.Height);
        width = Math.Clamp(width, 0, texture.Width - x);
        height = Math.Clamp(height, 0, texture.Height - y);
        if (pixelsPerUnit <= 0f) pixelsPerUnit = 100f;
        Picture region;
        if (x == 0 && y == 0 && width == texture.Width && height == texture.Height) region = texture;
        else
        {
            region = new Picture(width, height);
            for (int row = 0; row < height; row++)
                Array.Copy(texture.Pixels, ((y + row) * texture.Width + x) * 4, region.Pixels, row * width * 4, width * 4);
        }
        return new Sprite(texture, x, y, width, height, pivot, pixelsPerUnit, region);
    }
}

/// <summary>A sprite drawn in the world, facing its camera.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? Sprite;
    public Color Color = Color.White;
}
