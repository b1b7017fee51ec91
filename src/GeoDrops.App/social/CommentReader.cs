using System.Numerics;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.social;

/// <summary>
/// Shows one comment whole, over the comment list: the list keeps every entry at the same height and cuts a
/// long text after two lines, so a tap on an entry opens it here, scrollable when it is longer than the page.
/// </summary>
public sealed class CommentReader : Component
{
    /// <summary>Letters are taken as this share of the font size wide on average, a little wider than most, so the estimate leaves room rather than cuts.</summary>
    private const float AverageLetterWidth = 0.56f;
    private const float LineHeight = 1.35f;

    public SceneObject Panel = null!;
    public TextLabel UserLabel = null!;
    public TextLabel TextLabel = null!;
    public ScrollView Scroll = null!;
    public Button CloseButton = null!;

    public bool IsOpen => Panel.ActiveSelf;

    protected override void OnSceneStart()
    {
        CloseButton.OnClick.AddListener(Close);
        Panel.SetActive(false);
    }

    /// <summary>Opens the reader on the comment shown by an entry of the list (its user label first, its text second).</summary>
    public void Open(SceneObject entry)
    {
        var user = entry.Children.Count > 0 ? entry.Children[0].GetComponent<TextLabel>() : null;
        var text = entry.Children.Count > 1 ? entry.Children[1].GetComponent<TextLabel>() : null;
        Open(user?.Text ?? "", text?.Text ?? "");
    }

    public void Open(string user, string text)
    {
        UserLabel.Text = user;
        TextLabel.Text = text;
        Panel.SetActive(true);
        // The label has no lines of its own to report, so the content is made as tall as the text is likely to
        // be; the estimate errs towards room to spare.
        var content = Scroll.Content!;
        var width = Math.Max(1, Scroll.SceneObject.Layout.Width);
        var lettersPerLine = Math.Max(1, (int)(width / (TextLabel.FontSize * AverageLetterWidth)));
        var lines = text.Split('\n').Sum(line => Math.Max(1, (line.Length + lettersPerLine - 1) / lettersPerLine));
        content.Layout.SizeDelta = new Vector2(content.Layout.SizeDelta.X, lines * TextLabel.FontSize * LineHeight + TextLabel.FontSize);
        Scroll.VerticalNormalizedPosition = 1;
    }

    public void Close() => Panel.SetActive(false);
}
