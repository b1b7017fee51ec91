/*
 * Lays out the controls around a chosen drop and a comment canvas beside it, then hands the
 * widgets to controller components that react to them at run time. Build makes the bottom row,
 * drag hint, heart and link notice on the drop view, lets ModerationPanelsBuilder add its parts,
 * and passes the comment button on to BuildCommentPanel. That method makes the comment list and
 * the reviews page in one panel, with BuildCommentReader adding the view of a single comment on
 * top. The same controllers object is passed through these calls and collects the controllers.
 * CommentEntry and ReviewLine return templates for list rows, which are filled with real text
 * elsewhere.
 */
using System.Numerics;
using GeoDrops.App.ar;
using GeoDrops.App.cta;
using GeoDrops.App.social;
using GeoDrops.Engine;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.scenes;

/// <summary>
/// What the view of the chosen drop offers around the drop itself: a row with the comments button and the six
/// link buttons ("Canvas main/drops menu"), and the comments panel ("CommentCanvas/cmtsection") with its
/// Reviews tab. The comments controller finds these by name, so the names are fixed.
/// </summary>
public static class DropSocialPanel
{
    /// <summary>
    /// The heart, the drag hint and the link notice are placed from this height too, so a taller
    /// row moves them up with it. At 120 the row spans 12 to 132 from the bottom, and the heart and
    /// the hint picture start at 144.
    /// </summary>
    public const float ActionRowHeight = 120;
    /// <summary>
    /// Has to hold what CommentEntry stacks inside it: 8 above, 44 for the name, 90 for the text
    /// and 8 below make 150.
    /// </summary>
    public const float EntryHeight = 150;
    public const float ReviewLineHeight = 110;

    public const string DragHintText = "Drag to look around";

    /// <summary>
    /// The order counts: Build hands the finished buttons to solowebsitehandler by index, from 0
    /// for the website to 5 for the meeting. Moving an entry without changing those indexes would
    /// put a caption on a button that does something else.
    /// </summary>
    public static readonly (string Name, string Caption)[] LinkButtons =
    [
        ("WebsiteButton", "Web"),
        ("YoutubeButton", "Video"),
        ("InstagramButton", "Social"),
        ("CallButton", "Call"),
        ("StoreButton", "Store"),
        ("MeetingButton", "Meet"),
    ];

    /// <summary>Builds both on <paramref name="dropView"/> and adds their controllers to <paramref name="controllers"/>.</summary>
    public static void Build(GameRuntime runtime, SceneObject dropView, SceneObject controllers)
    {
        var main = Ui.Group(dropView, "Canvas main");
        var row = Ui.Panel(main, "drops menu", new Colour(0, 0, 0, 120), cornerRadius: 24);
        row.Layout.Anchor(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0)).Size(-24, ActionRowHeight).At(0, 12);
        row.AddComponent(new HorizontalLayoutGroup { Spacing = 8, Padding = new Padding(10, 10, 10, 10), StretchChildren = true });
        var commentButton = Ui.Button(row, "CommentButton", "Talk", Theme.Accent, fontSize: Theme.SmallSize);
        var links = new Button[LinkButtons.Length];
        for (var i = 0; i < LinkButtons.Length; i++)
        {
            links[i] = Ui.Button(row, LinkButtons[i].Name, LinkButtons[i].Caption, Theme.Primary, fontSize: Theme.SmallSize);
        }
        // Seven buttons of 128, six gaps of 8 and 10 of padding at either end take 964 units of
        // width. The height stays 0 here because the row's layout group has StretchChildren on.
        foreach (var button in links.Prepend(commentButton))
        {
            button.SceneObject.Layout.SizeDelta = new Vector2(128, 0);
        }
        // The hint that the picture can be turned by dragging; it only informs, so a drag or tap goes through it
        // to the camera picture below.
        var hand = main.CreateChild("RawImagehand");
        hand.Layout.Anchor(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0)).Size(90, 90).At(-24, ActionRowHeight + 24);
        hand.AddComponent(new RawImage { Texture = InstructionPictures.DragToLook(), IsTapTarget = false });
        var hint = Ui.Label(hand, "Caption", DragHintText, Theme.SmallSize, TextAlignment.Right, Colour.White, bold: true);
        // Anchored to the picture's left edge with its own right edge as the pivot, so the
        // right-aligned text ends 12 units before the picture and extends to the left.
        hint.SceneObject.Layout.Anchor(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(1, 0.5f)).Size(420, 60).At(-12, 0);

        // The heart across from the drag hint: a tap likes the drop, and its count follows everyone's likes.
        var heart = Ui.Button(main, "LikeButton", DropLikeButton.Caption(false, 0), new Colour(0, 0, 0, 140), Colour.White, Theme.SmallSize);
        heart.SceneObject.Layout.Anchor(Vector2.Zero, Vector2.Zero, Vector2.Zero).Size(180, 90).At(24, ActionRowHeight + 24);
        controllers.AddComponent(new LikeTally());
        controllers.AddComponent(new DropLikeButton { Heart = heart });
        // The offset passed is 370, which is 10 above the top edge of the link notice placed
        // below.
        ModerationPanelsBuilder.BuildDropButtons(main, controllers, ActionRowHeight + 250);
        ModerationPanelsBuilder.BuildReportPanel(runtime, controllers);

        var linkNotice = Ui.Label(main, "LinkNotice", "", Theme.SmallSize, TextAlignment.Centre, Colour.White, bold: true);
        linkNotice.MaxLines = 2;
        // The dark backing sits on the label's own object, so switching that object on or off
        // shows or hides text and backing together.
        linkNotice.SceneObject.AddComponent(new Image { Colour = new Colour(0, 0, 0, 160), CornerRadius = 20 });
        // Covers 250 to 360 from the bottom, clear of the heart and the hint picture, which end at
        // 234.
        linkNotice.SceneObject.Layout.Anchor(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0)).Size(-24, 110).At(0, ActionRowHeight + 130);
        linkNotice.SceneObject.SetActive(false);

        controllers.AddComponent(new solowebsitehandler
        {
            websitebutton = links[0],
            Youtubebutton = links[1],
            Instagrambutton = links[2],
            Callbutton = links[3],
            StoreDirectionbutton = links[4],
            Meetingbutton = links[5],
            linkNotice = linkNotice,
        });

        BuildCommentPanel(runtime, controllers, commentButton);
    }

    /// <summary>
    /// Builds the whole panel first, hides it, and only then adds the controllers that receive its
    /// widgets. The comment list and the reviews page share the same space, so ReviewsTab is given
    /// both sides along with the two tab buttons.
    /// </summary>
    private static void BuildCommentPanel(GameRuntime runtime, SceneObject controllers, Button commentButton)
    {
        var canvas = Ui.Canvas(runtime, "CommentCanvas", sortOrder: 5);
        var panel = Ui.Panel(canvas, "cmtsection", Theme.Surface, cornerRadius: 36);

        var commentsTab = Ui.Button(panel, "CommentsTab", "Comments", Theme.Primary, fontSize: Theme.SmallSize);
        commentsTab.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopLeft, Ui.TopLeft).Size(280, 90).At(24, -20);
        var reviewsTab = Ui.Button(panel, "ReviewsTab", "Reviews", Theme.Primary, fontSize: Theme.SmallSize);
        reviewsTab.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopLeft, Ui.TopLeft).Size(280, 90).At(320, -20);
        var close = Ui.Button(panel, "Closecmt", "\u00D7", Theme.PrimaryDark, fontSize: Theme.BodySize).ClosesOnEscape();
        close.SceneObject.Layout.Anchor(Ui.TopRight, Ui.TopRight, Ui.TopRight).Size(90, 90).At(-24, -20);

        var scrollArea = panel.CreateChild("ScrollArea");
        scrollArea.Layout.Stretch();
        // The area is stretched and then shrunk by 280 in height and raised by 15, which leaves
        // 125 free at the top and 155 at the foot. The tabs end at 110 from the top and the input
        // row ends at 124 from the bottom, so the list touches neither.
        scrollArea.Layout.SizeDelta = new Vector2(-48, -280);
        scrollArea.Layout.AnchoredPosition = new Vector2(0, 15);
        scrollArea.AddComponent(new Mask());
        var content = scrollArea.CreateChild("Content");
        // Pinned to the top edge with a top pivot, so added entries extend downwards. The height
        // starts at 0, and unlike the review list, FitContent is not switched on here.
        content.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre);
        content.Layout.SizeDelta = Vector2.Zero;
        content.AddComponent(new VerticalLayoutGroup { Spacing = 12, StretchChildren = true });
        scrollArea.AddComponent(new ScrollView { Viewport = scrollArea, Content = content, Vertical = true });

        var input = Field(panel, "CommentInput", "Write a comment\u2026");
        // The field ends 236 from the right edge and the Send button begins at 224, leaving a gap
        // of 12. The review row further down uses the same numbers.
        input.SceneObject.Layout.Anchor(Vector2.Zero, new Vector2(1, 0), Vector2.Zero).Size(-260, 100).At(24, 24);
        var send = Ui.Button(panel, "EnterCmt", "Send", Theme.Accent, fontSize: Theme.SmallSize);
        send.SceneObject.Layout.Anchor(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0)).Size(200, 100).At(-24, 24);
        input.SubmitsWith(send);

        // The review widgets share one group, so a single object stands for the entire page when
        // it is handed to ReviewsTab.
        var reviewsPage = Ui.Group(panel, "ReviewsPage");
        var reviewScroll = Ui.ScrollView(reviewsPage, "ReviewList");
        reviewScroll.SceneObject.Layout.Stretch();
        // Shrunk by 400 and raised by 75: 125 free at the top, level with the comment list, and
        // 275 at the foot. The foot is larger because two rows stand there, with the name field
        // reaching up to 224.
        reviewScroll.SceneObject.Layout.SizeDelta = new Vector2(-48, -400);
        reviewScroll.SceneObject.Layout.AnchoredPosition = new Vector2(0, 75);
        reviewScroll.Content!.AddComponent(new VerticalLayoutGroup { Spacing = 10, StretchChildren = true, FitContent = true });
        var nameInput = Field(reviewsPage, "ReviewerName", "Your name");
        // Takes its limit from the preference class, so the field and the stored name follow one
        // number.
        nameInput.CharacterLimit = ReviewerNamePreference.MaxLength;
        nameInput.SceneObject.Layout.Anchor(Vector2.Zero, new Vector2(1, 0), Vector2.Zero).Size(-48, 90).At(24, 134);
        var reviewInput = Field(reviewsPage, "ReviewText", "Write a review\u2026");
        reviewInput.SceneObject.Layout.Anchor(Vector2.Zero, new Vector2(1, 0), Vector2.Zero).Size(-260, 100).At(24, 24);
        var sendReview = Ui.Button(reviewsPage, "SendReview", "Post", Theme.Accent, fontSize: Theme.SmallSize);
        sendReview.SceneObject.Layout.Anchor(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0)).Size(200, 100).At(-24, 24);
        reviewInput.SubmitsWith(sendReview);
        // Called after the panel's other children are made, so the reader is the last child and
        // lies over the list and its input.
        BuildCommentReader(panel, controllers);
        panel.SetActive(false);

        // Only the row template and the opening button are passed in. The list, input, Send and
        // close button are not, so renaming those objects above breaks the lookup by name.
        controllers.AddComponent(new CommentLoader { commentTextPrefab = CommentEntry(), commentButton = commentButton });
        var reviews = controllers.AddComponent(new UserReviewManager());
        // The comments side has no group of its own, so its list, input and Send button go in as
        // CommentWidgets. A new widget on that side has to join this array to be treated like the
        // others.
        controllers.AddComponent(new ReviewsTab
        {
            Manager = reviews,
            CommentsTabButton = commentsTab,
            ReviewsTabButton = reviewsTab,
            CommentWidgets = [scrollArea, input.SceneObject, send.SceneObject],
            ReviewsPage = reviewsPage,
            ReviewList = reviewScroll.Content,
            ReviewLinePrefab = ReviewLine(),
            NameInput = nameInput,
            ReviewInput = reviewInput,
            SendButton = sendReview,
            OpenTabLook = (Theme.Primary, Theme.OnPrimary),
            OtherTabLook = (Theme.Background, Theme.Primary),
        });
    }

    /// <summary>One comment whole, over the list and its input, until closed.</summary>
    private static void BuildCommentReader(SceneObject panel, SceneObject controllers)
    {
        var reader = Ui.Panel(panel, "CommentReader", Theme.Surface, cornerRadius: 36);
        reader.Layout.Stretch();
        var user = Ui.Label(reader, "UserName", "", Theme.SmallSize, TextAlignment.Left, Theme.Primary, bold: true);
        // Ends 144 from the right edge, while the close button begins at 114, so a long name stays
        // clear of it.
        user.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-180, 90).At(36, -20);
        var close = Ui.Button(reader, "CloseReader", "\u00D7", Theme.PrimaryDark, fontSize: Theme.BodySize).ClosesOnEscape();
        close.SceneObject.Layout.Anchor(Ui.TopRight, Ui.TopRight, Ui.TopRight).Size(90, 90).At(-24, -20);
        var scroll = Ui.ScrollView(reader, "FullText");
        scroll.SceneObject.Layout.Stretch();
        // Room at the foot for the comment's actions.
        scroll.SceneObject.Layout.SizeDelta = new Vector2(-72, -290);
        // With no offset the 290 is split evenly, 145 above and 145 below. The name row ends at
        // 110 from the top and the action buttons at 124 from the bottom.
        scroll.SceneObject.Layout.AnchoredPosition = new Vector2(0, 0);
        var text = Ui.Label(scroll.Content!, "Text", "", Theme.SmallSize, TextAlignment.TopLeft);
        text.SceneObject.Layout.Stretch();
        var report = Ui.Button(reader, "ReportCommentButton", "Report", Theme.PrimaryDark, fontSize: Theme.SmallSize);
        report.SceneObject.Layout.Anchor(Ui.BottomLeft, Ui.BottomLeft, Ui.BottomLeft).Size(220, 100).At(36, 24);
        var block = Ui.Button(reader, "BlockCommentWriterButton", "Block this person", Theme.PrimaryDark, fontSize: Theme.SmallSize);
        // Starts at 272 because the Report button covers 36 to 256, which leaves 16 between them.
        block.SceneObject.Layout.Anchor(Ui.BottomLeft, Ui.BottomLeft, Ui.BottomLeft).Size(380, 100).At(272, 24);
        var delete = Ui.Button(reader, "DeleteCommentButton", "Delete", ModerationPanelsBuilder.Danger, fontSize: Theme.SmallSize);
        delete.SceneObject.Layout.Anchor(Ui.BottomRight, Ui.BottomRight, Ui.BottomRight).Size(200, 100).At(-36, 24);
        var notice = Ui.Label(reader, "CommentNotice", "", Theme.SmallSize, TextAlignment.Left, Theme.TextMuted);
        notice.MaxLines = 2;
        notice.SceneObject.Layout.Anchor(Ui.BottomLeft, Ui.BottomRight, Ui.BottomLeft).Size(-72, 80).At(36, 130);
        notice.SceneObject.SetActive(false);
        controllers.AddComponent(new CommentReader
        {
            Panel = reader, UserLabel = user, TextLabel = text, Scroll = scroll, CloseButton = close,
            ReportButton = report, BlockButton = block, DeleteButton = delete, Notice = notice,
        });
    }

    /// <summary>
    /// Puts the background and the TextInput on one object that carries the given name, so a lookup
    /// by that name reaches the input itself. Size and place are left to the caller.
    /// </summary>
    private static TextInput Field(SceneObject parent, string name, string placeholder)
    {
        var obj = Ui.Panel(parent, name, Theme.Background, cornerRadius: 20);
        return obj.AddComponent(new TextInput { Placeholder = placeholder, FontSize = Theme.SmallSize });
    }

    /// <summary>One comment: the user-name label on the first child, the text on the second.</summary>
    public static Template CommentEntry() => new("CommentEntry", entry =>
    {
        entry.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(0, EntryHeight);
        entry.AddComponent(new Image { Colour = Theme.Background, CornerRadius = 16 });
        // Has to be created before the text label, since the child order tells the two apart.
        var user = Ui.Label(entry, "UserName", "User", Theme.SmallSize, TextAlignment.TopLeft, Theme.Primary, bold: true);
        user.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-32, 44).At(16, -8);
        var text = Ui.Label(entry, "CommentText", "", Theme.SmallSize, TextAlignment.TopLeft);
        // A long comment keeps to its entry, as the list's arithmetic counts every entry at the same height; a tap
        // on the entry opens it whole.
        text.MaxLines = 2;
        entry.AddComponent(new CommentEntryTap());
        text.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-32, 90).At(16, -52);
    });

    /// <summary>
    /// One review row: text on the left and up to two visible action buttons on the right. The
    /// buttons take their names from ReviewsTab's constants, so both classes agree on them, and
    /// they start hidden until a review decides which apply.
    /// </summary>
    public static Template ReviewLine() => new("ReviewLine", line =>
    {
        line.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(0, ReviewLineHeight);
        line.AddComponent(new Image { Colour = Theme.Background, CornerRadius = 16 });
        var text = Ui.Label(line, "Text", "", Theme.SmallSize, TextAlignment.TopLeft);
        text.MaxLines = 2;
        // The review's actions at the line's end, those that fit the review shown; the text keeps clear of them.
        text.SceneObject.Layout.Anchor(Ui.BottomLeft, Ui.TopRight, new Vector2(0, 0.5f)).Size(-344, -28).At(14, 0);
        var x = -10f;
        foreach (var (name, caption, colour) in new[]
        {
            (ReviewsTab.DeleteButtonName, "Delete", ModerationPanelsBuilder.Danger),
            (ReviewsTab.BlockButtonName, "Block", Theme.PrimaryDark),
            (ReviewsTab.ReportButtonName, "Report", Theme.PrimaryDark),
        })
        {
            var button = Ui.Button(line, name, caption, colour, fontSize: Theme.SmallSize * 0.8f);
            button.SceneObject.Layout.Anchor(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f)).Size(140, 80).At(x, 0);
            button.SceneObject.SetActive(false);
            // Delete does not move x, so Block lands on the same spot at -10 and Report follows at
            // -160. Delete and Block must therefore not be shown on the same line together; a step
            // of 150 is the button's 140 plus a gap of 10.
            x -= name == ReviewsTab.DeleteButtonName ? 0 : 150;
        }
    });
}
