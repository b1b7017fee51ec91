/*
 * Builds the moderation interface as object trees and leaves the behaviour to others. The report
 * chooser and the drop view's buttons are handed to components placed on the controllers object,
 * while the list panel is returned in pieces for the caller to fill and wire, with ListRow as the
 * template for its rows. Full-screen panels get their own canvases, and their sort orders decide
 * the stacking: a list panel (16) lies over the report chooser (12).
 */
using System.Numerics;
using GeoDrops.App.moderation;
using GeoDrops.Engine;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.scenes;

/// <summary>
/// The report chooser over the whole screen, the drop view's Report and Block buttons, and the lists the Account
/// panel opens (the user's own drops, the people they blocked).
/// </summary>
public static class ModerationPanelsBuilder
{
    public static readonly Colour Danger = Colour.FromHex(0xC62828);
    /// <summary>
    /// Leaves 15 above and below the 100-high button in a row.
    /// </summary>
    private const float RowHeight = 130;

    /// <summary>
    /// The ReportPanel component goes on controllers and only refers to the panel, so switching the
    /// panel's object on or off leaves the component's own object alone.
    /// </summary>
    public static ReportPanel BuildReportPanel(GameRuntime runtime, SceneObject controllers)
    {
        var layer = Ui.Canvas(runtime, "ReportCanvas", sortOrder: 12);
        var panel = Ui.Panel(layer, "ReportPanel", Theme.Scrim);
        panel.Layout.Stretch();
        var card = Ui.Panel(panel, "Card", Theme.Background, cornerRadius: 36);
        card.Layout.Anchor(Ui.Centre, Ui.Centre, Ui.Centre).Size(900, 1180);
        var heading = Ui.Label(card, "Heading", "Report", Theme.TitleSize, TextAlignment.Centre, Theme.Primary, bold: true);
        heading.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(-240, 110).At(0, -30);
        var close = Ui.Button(card, "CloseReport", "\u00D7", Theme.PrimaryDark, fontSize: Theme.BodySize).ClosesOnEscape();
        close.SceneObject.Layout.Anchor(Ui.TopRight, Ui.TopRight, Ui.TopRight).Size(100, 100).At(-30, -30);
        var message = Ui.Label(card, "ReportMessage", ReportPanel.Question, Theme.SmallSize, TextAlignment.TopLeft, Theme.Text);
        message.MaxLines = 3;
        message.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-80, 130).At(40, -150);
        // Index i in this array is the button for ReportReasons.All[i]; ReportPanel gets the
        // buttons without the reasons, so the order must stay the same.
        var reasons = new Button[ReportReasons.All.Count];
        for (var i = 0; i < reasons.Length; i++)
        {
            reasons[i] = Ui.Button(card, "Reason " + ReportReasons.All[i].Reason, ReportReasons.All[i].Caption, Theme.Primary, fontSize: Theme.SmallSize);
            // Button i starts 300 + 150i below the card's top and is 120 high, leaving gaps of 30.
            // The sixth (i = 5) ends at 1170, just inside the 1180-high card; a seventh would end
            // at 1320, so more reasons need a taller card or a tighter pitch.
            reasons[i].SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(-80, 120).At(0, -300 - i * 150);
        }
        return controllers.AddComponent(new ReportPanel { Panel = panel, Message = message, ReasonButtons = reasons, CloseButton = close });
    }

    /// <summary>The drop view's two buttons, above the heart, and the line that says what a block did.</summary>
    public static void BuildDropButtons(SceneObject main, SceneObject controllers, float bottom)
    {
        // The parameter bottom is the lower edge of both buttons, measured from the bottom of
        // main. Report covers 24 to 244 across and Block 260 to 640, so a wider Report needs Block
        // moved as well.
        var report = Ui.Button(main, "ReportDropButton", "Report", new Colour(0, 0, 0, 140), Colour.White, Theme.SmallSize);
        report.SceneObject.Layout.Anchor(Vector2.Zero, Vector2.Zero, Vector2.Zero).Size(220, 90).At(24, bottom);
        var block = Ui.Button(main, "BlockWriterButton", "Block this person", new Colour(0, 0, 0, 140), Colour.White, Theme.SmallSize);
        block.SceneObject.Layout.Anchor(Vector2.Zero, Vector2.Zero, Vector2.Zero).Size(380, 90).At(260, bottom);
        var notice = Ui.Label(main, "ModerationNotice", "", Theme.SmallSize, TextAlignment.Centre, Colour.White, bold: true);
        notice.MaxLines = 3;
        // The dark backing is on the label's own object, so text and backing are shown and hidden
        // together.
        notice.SceneObject.AddComponent(new Image { Colour = new Colour(0, 0, 0, 160), CornerRadius = 20 });
        // The buttons are 90 high, so an offset of 110 leaves 20 between them and the notice.
        notice.SceneObject.Layout.Anchor(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0)).Size(-24, 150).At(0, bottom + 110);
        controllers.AddComponent(new DropModerationButtons { ReportButton = report, BlockButton = block, Notice = notice });
    }

    /// <summary>A list panel over the screen (My drops, Blocked people): a heading, a scrolling list of rows, a line for what happened.</summary>
    public static (SceneObject Panel, SceneObject List, TextLabel Message, Button Close) BuildListPanel(GameRuntime runtime, string name, string title)
    {
        // The name also goes into the canvas and close button names, so two list panels stay
        // distinguishable by name.
        var layer = Ui.Canvas(runtime, name + "Canvas", sortOrder: 16);
        var panel = Ui.Panel(layer, name, Theme.Scrim);
        panel.Layout.Stretch();
        var card = Ui.Panel(panel, "Card", Theme.Background, cornerRadius: 36);
        card.Layout.Anchor(Ui.Centre, Ui.Centre, Ui.Centre).Size(960, 1500);
        var heading = Ui.Label(card, "Heading", title, Theme.TitleSize, TextAlignment.Centre, Theme.Primary, bold: true);
        // Leaves 140 free on each side; the close button reaches 130 in from the right edge.
        heading.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(-280, 120).At(0, -30);
        var close = Ui.Button(card, "Close" + name, "\u00D7", Theme.PrimaryDark, fontSize: Theme.BodySize).ClosesOnEscape();
        close.SceneObject.Layout.Anchor(Ui.TopRight, Ui.TopRight, Ui.TopRight).Size(100, 100).At(-30, -30);
        var scroll = Ui.ScrollView(card, "List");
        scroll.SceneObject.Layout.Stretch();
        // With the offset of 20 below, the 1500-high card keeps 180 free at the top and 220 at the
        // bottom. The heading ends at 150 and the message line reaches up to 180, so the list
        // clears both.
        scroll.SceneObject.Layout.SizeDelta = new Vector2(-60, -400);
        scroll.SceneObject.Layout.AnchoredPosition = new Vector2(0, 20);
        // The scroll view's content starts with no height, so FitContent has to size it to its
        // rows. Three rows give 3 × 130 + 2 × 10 = 410.
        scroll.Content!.AddComponent(new VerticalLayoutGroup { Spacing = 10, StretchChildren = true, FitContent = true });
        var message = Ui.Label(card, "Message", "", Theme.SmallSize, TextAlignment.TopLeft, Theme.Text);
        message.MaxLines = 3;
        message.SceneObject.Layout.Anchor(Ui.BottomLeft, Ui.BottomRight, Ui.BottomLeft).Size(-80, 150).At(40, 30);
        // Hidden until the caller activates the returned panel; the canvas around it stays active.
        panel.SetActive(false);
        return (panel, scroll.Content, message, close);
    }

    /// <summary>One row of a list panel: a text and a button at its end; the button's name says what it does to the row.</summary>
    public static Template ListRow(string buttonName, string buttonCaption) => new("ListRow", row =>
    {
        // The width follows the list and only the height is fixed.
        row.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(0, RowHeight);
        row.AddComponent(new Image { Colour = Theme.Surface, CornerRadius = 16 });
        var text = Ui.Label(row, "Text", "", Theme.SmallSize, TextAlignment.Left, Theme.Text);
        text.MaxLines = 2;
        // The text stops 280 short of the row's right end, where the button takes 250 + 15 = 265,
        // so a long text cannot run under it.
        text.SceneObject.Layout.Anchor(Ui.BottomLeft, Ui.TopRight, new Vector2(0, 0.5f)).Size(-300, -20).At(20, 0);
        var button = Ui.Button(row, buttonName, buttonCaption, Danger, fontSize: Theme.SmallSize);
        button.SceneObject.Layout.Anchor(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f)).Size(250, 100).At(-15, 0);
    });
}
