/*
 * Builds the account interface in code and wires it to its controllers. Build lays the card out
 * from the top with a running y that goes down as rows are added, while the delete and list
 * buttons hang from the bottom edge. BuildLists adds two further panels, for the user's own drops
 * and for blocked people. The controllers are components of the shell object, not of the panels
 * they control, and receive their widgets through object initializers.
 */
using System.Numerics;
using GeoDrops.App.account;
using GeoDrops.Engine;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.scenes;

/// <summary>The Account panel over the whole screen: a card of fields and buttons, and the delete confirmation over it.</summary>
public static class AccountPanelBuilder
{
    /// <summary>
    /// Returns the AccountPanel added to the shell. The panel and its confirmation keep the active
    /// state Ui.Panel gives them, as nothing here shows or hides them.
    /// </summary>
    public static AccountPanel Build(GameRuntime runtime, SceneObject shell)
    {
        var layer = Ui.Canvas(runtime, "AccountCanvas", sortOrder: 15);
        var panel = Ui.Panel(layer, "AccountPanel", Theme.Scrim);
        panel.Layout.Stretch();
        var card = Ui.Panel(panel, "Card", Theme.Background, cornerRadius: 36);
        card.Layout.Anchor(Ui.Centre, Ui.Centre, Ui.Centre).Size(960, 1650);
        var heading = Ui.Label(card, "Heading", "Account", Theme.TitleSize, TextAlignment.Centre, Theme.Primary, bold: true);
        // The anchors span the card's width, so -280 is a reduction: 960 - 280 = 680, leaving 140
        // on either side. The close button takes up 130 on the right (100 wide, 30 in), so the two
        // don't touch.
        heading.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(-280, 120).At(0, -30);
        var close = Ui.Button(card, "CloseButton", "\u00D7", Theme.PrimaryDark, fontSize: Theme.BodySize).ClosesOnEscape();
        close.SceneObject.Layout.Anchor(Ui.TopRight, Ui.TopRight, Ui.TopRight).Size(100, 100).At(-30, -30);

        // Offset of the next row's top from the card's top, negative downwards. Each step is the
        // row's height plus a gap: the status is 150 high and moves y by 170, to -340.
        float y = -170;
        var status = Ui.Label(card, "Status", AccountPanel.SigningIn, Theme.BodySize, TextAlignment.TopLeft, Theme.Text, bold: true);
        status.MaxLines = 3;
        status.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-(2 * FormFields.Margin), 150).At(FormFields.Margin, y);
        y -= 170;

        // Input takes y by reference and moves it on itself, so only the labels and button rows
        // need an explicit step.
        var email = FormFields.Input(card, "EmailInput", "Email", ref y);
        var password = FormFields.Input(card, "PasswordInput", "Password (at least 6 characters)", ref y);
        var mask = password.SceneObject.AddComponent(new PasswordMask { Input = password });
        var create = RowButton(card, "CreateAccountButton", "Create account", Theme.Primary, Theme.OnPrimary, 0, y);
        var signIn = RowButton(card, "SignInButton", "Sign in", Theme.PrimaryDark, Theme.OnPrimary, 1, y);
        // Shares column 0 and the same y with "Create account", so the two cover each other unless
        // only one is active.
        var signOut = RowButton(card, "SignOutButton", "Sign out", Theme.PrimaryDark, Theme.OnPrimary, 0, y);
        y -= 150;
        var name = FormFields.Input(card, "DisplayNameInput", "Display name", ref y);
        var saveName = RowButton(card, "SaveNameButton", "Save name", Theme.Primary, Theme.OnPrimary, 0, y);
        y -= 150;
        var message = Ui.Label(card, "Message", "", Theme.SmallSize, TextAlignment.TopLeft, Theme.Text);
        message.MaxLines = 4;
        message.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-(2 * FormFields.Margin), 180).At(FormFields.Margin, y);
        var delete = Ui.Button(card, "DeleteAccountButton", "Delete account", Colour.FromHex(0xC62828));
        delete.SceneObject.Layout.Anchor(Ui.BottomLeft, Ui.BottomRight, new Vector2(0.5f, 0)).Size(-(2 * FormFields.Margin), 120).At(0, 50);

        // Sits 200 above the card's bottom edge, clear of the delete button, which reaches from 50
        // to 170. The 430 width and 450 step repeat RowButton's columns, so change them together.
        var myDrops = Ui.Button(card, "MyDropsButton", "My drops", Theme.Primary, Theme.OnPrimary);
        myDrops.SceneObject.Layout.Anchor(Ui.BottomLeft, Ui.BottomLeft, Ui.BottomLeft).Size(430, 120).At(FormFields.Margin, 200);
        var blockedPeople = Ui.Button(card, "BlockedPeopleButton", "Blocked people", Theme.PrimaryDark, Theme.OnPrimary);
        blockedPeople.SceneObject.Layout.Anchor(Ui.BottomLeft, Ui.BottomLeft, Ui.BottomLeft).Size(430, 120).At(FormFields.Margin + 450, 200);
        // Runs before AccountPanel is added, so the shell already carries both list panels by
        // then; AccountPanel is given only the buttons for them, not the panels.
        BuildLists(runtime, shell);

        // Made after the card's other children so that it lies over them.
        var confirmation = Ui.Panel(card, "DeleteConfirmation", Theme.Surface, cornerRadius: 30);
        confirmation.Layout.Anchor(Ui.Centre, Ui.Centre, Ui.Centre).Size(860, 560);
        var question = Ui.Label(confirmation, "Question", AccountPanel.DeleteQuestion, Theme.BodySize, TextAlignment.TopLeft);
        question.MaxLines = 6;
        // Stretch comes first because the next two lines adjust the rectangle it sets. The
        // question becomes 780 by 340 within 860 by 560, and moving it up 70 leaves 40 above and
        // 180 below, where the buttons reach up to 160.
        question.SceneObject.Layout.Stretch();
        question.SceneObject.Layout.SizeDelta = new Vector2(-80, -220);
        question.SceneObject.Layout.AnchoredPosition = new Vector2(0, 70);
        var confirm = Ui.Button(confirmation, "ConfirmDeleteButton", "Delete", Colour.FromHex(0xC62828));
        confirm.SceneObject.Layout.Anchor(Ui.BottomRight, Ui.BottomRight, Ui.BottomRight).Size(340, 120).At(-40, 40);
        var cancel = Ui.Button(confirmation, "CancelDeleteButton", "Cancel", Theme.Placeholder, Theme.Text);
        cancel.SceneObject.Layout.Anchor(Ui.BottomLeft, Ui.BottomLeft, Ui.BottomLeft).Size(340, 120).At(40, 40);

        // The initializer fills the references before AddComponent receives the object, so the
        // component never joins the shell half wired. A new widget must be assigned here too.
        return shell.AddComponent(new AccountPanel
        {
            Panel = panel,
            Status = status,
            Message = message,
            Email = email,
            Password = password,
            PasswordMask = mask,
            DisplayName = name,
            CreateButton = create,
            SignInButton = signIn,
            SignOutButton = signOut,
            SaveNameButton = saveName,
            DeleteButton = delete,
            CloseButton = close,
            Confirmation = confirmation,
            ConfirmDeleteButton = confirm,
            CancelDeleteButton = cancel,
            MyDropsButton = myDrops,
            BlockedPeopleButton = blockedPeople,
        });
    }

    /// <summary>
    /// Both lists use the same panel builder and differ in names, captions, controller and the row
    /// template's button.
    /// </summary>
    private static void BuildLists(GameRuntime runtime, SceneObject shell)
    {
        var mine = ModerationPanelsBuilder.BuildListPanel(runtime, "MyDropsPanel", "My drops");
        shell.AddComponent(new moderation.MyDropsPanel
        {
            Panel = mine.Panel,
            List = mine.List,
            Message = mine.Message,
            CloseButton = mine.Close,
            RowTemplate = ModerationPanelsBuilder.ListRow("DeleteDropButton", "Delete"),
        });
        var blocked = ModerationPanelsBuilder.BuildListPanel(runtime, "BlockedPeoplePanel", "Blocked people");
        shell.AddComponent(new moderation.BlockedPeoplePanel
        {
            Panel = blocked.Panel,
            List = blocked.List,
            Message = blocked.Message,
            CloseButton = blocked.Close,
            RowTemplate = ModerationPanelsBuilder.ListRow("UnblockButton", "Unblock"),
        });
    }

    /// <summary>One of two buttons side by side in a row at <paramref name="y"/>.</summary>
    private static Button RowButton(SceneObject card, string name, string caption, Colour background, Colour text, int column, float y)
    {
        var button = Ui.Button(card, name, caption, background, text);
        // Column 0 starts at the margin and column 1 450 further right; with buttons 430 wide that
        // leaves a gap of 20.
        var left = FormFields.Margin + column * 450;
        button.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopLeft, Ui.TopLeft).Size(430, 120).At(left, y);
        return button;
    }
}
