using System.Numerics;

namespace GeoDrops.Engine.Layout;

/// <summary>
/// The anchored-rectangle arithmetic, as a pure function. For a child with anchors min/max (fractions of the
/// parent), pivot, size delta and anchored position inside parent rectangle P:
/// width = (max.x - min.x) * P.width + sizeDelta.x (height likewise); the anchor reference point is P's corner
/// plus P's size times (min + (max - min) * pivot); the pivot sits at that point plus the anchored position; the
/// rectangle extends width * pivot.x to the left of the pivot and height * pivot.y below it.
/// </summary>
public static class LayoutMath
{
    public static LayoutRect Compute(LayoutRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        var width = (anchorMax.X - anchorMin.X) * parent.Width + sizeDelta.X;
        var height = (anchorMax.Y - anchorMin.Y) * parent.Height + sizeDelta.Y;
        var referenceX = parent.X + parent.Width * (anchorMin.X + (anchorMax.X - anchorMin.X) * pivot.X);
        var referenceY = parent.Y + parent.Height * (anchorMin.Y + (anchorMax.Y - anchorMin.Y) * pivot.Y);
        var pivotX = referenceX + anchoredPosition.X;
        var pivotY = referenceY + anchoredPosition.Y;
        return new LayoutRect(pivotX - width * pivot.X, pivotY - height * pivot.Y, width, height);
    }

    /// <summary>
    /// The factor from canvas units to screen pixels for a canvas designed at a reference resolution:
    /// a logarithmic blend between matching the width (0) and matching the height (1).
    /// </summary>
    public static float CanvasScale(float screenWidth, float screenHeight, float referenceWidth, float referenceHeight, float matchWidthOrHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || referenceWidth <= 0 || referenceHeight <= 0)
        {
            return 1f;
        }
        var logWidth = Math.Log2(screenWidth / referenceWidth);
        var logHeight = Math.Log2(screenHeight / referenceHeight);
        var blended = logWidth + (logHeight - logWidth) * Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return (float)Math.Pow(2, blended);
    }
}
