/*
 * Awake records the panel's resting place, OnEnable moves the panel one canvas width or height
 * away from it, and Update eases it back. anchoredPosition holds the resting place, while
 * startingPosition is the moving point written to the panel each frame. Without a UIRect nothing
 * moves.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

public enum SlideType { FromBottom = 0, FromTop = 1, FromLeft = 2, FromRight = 3 }

/// <summary>Slides a panel in from one screen away each time it is shown.</summary>
public sealed class UISlideIn : Behaviour
{
    public SlideType slideType;
    public float smooth = 0.2f;
    public UIRect? rectObject;
    public Vector2 anchoredPosition;
    public Vector2 startingPosition;

    protected override void Awake()
    {
        rectObject = GetComponent<UIRect>();
        if (rectObject == null) return;
        startingPosition = anchoredPosition = rectObject.AnchoredPosition;
    }

    protected override void OnEnable() => OpenWindow();

    public void OpenWindow()
    {
        if (rectObject == null) return;
        // The layout runs y downwards: "from the bottom" starts below the screen.
        var ui = Runtime.UI;
        // Starting again from the resting place keeps offsets from adding up when the panel is
        // reopened in mid-slide.
        startingPosition = anchoredPosition;
        // With a resting Y of 100 and a canvas height of 1000, FromBottom starts at 1100 and
        // FromTop at -900.
        switch (slideType)
        {
            case SlideType.FromBottom: startingPosition.Y += ui.CanvasHeight; break;
            case SlideType.FromTop: startingPosition.Y -= ui.CanvasHeight; break;
            case SlideType.FromLeft: startingPosition.X -= ui.CanvasWidth; break;
            case SlideType.FromRight: startingPosition.X += ui.CanvasWidth; break;
        }
        rectObject.AnchoredPosition = startingPosition;
    }

    protected override void Update()
    {
        if (rectObject == null) return;
        // Only the shifted axis is eased, as the other already equals its resting value. Each
        // result is the next frame's start, so the steps depend on the distance left.
        if (slideType == SlideType.FromLeft || slideType == SlideType.FromRight)
            startingPosition.X = MathUtil.SmoothStep(startingPosition.X, anchoredPosition.X, smooth);
        else
            startingPosition.Y = MathUtil.SmoothStep(startingPosition.Y, anchoredPosition.Y, smooth);
        rectObject.AnchoredPosition = startingPosition;
    }
}
