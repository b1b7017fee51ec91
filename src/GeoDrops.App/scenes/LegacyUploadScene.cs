/*
 * Builds the older upload form and connects its widgets to two components, DatabaseManager for the
 * record and UploadFile for the file. Build creates both up front, fills in their fields as each
 * widget is made, and adds them to one object at the very end. They share the category dropdown,
 * the toast and one file dialog, which SharedFileBrowser finds or creates. Rows are stacked with a
 * running y that starts at the top margin and goes further negative with each row.
 */
using System.Numerics;
using GeoDrops.App.filebrowser;
using GeoDrops.App.legacy;
using GeoDrops.App.platform;
using GeoDrops.App.shell;
using GeoDrops.Engine;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.scenes;

/// <summary>
/// Scene 7: the older upload screens. The category screen's inputs, the preview and upload buttons, the notice
/// and a line for the record write, wired to one <see cref="DatabaseManager"/> and, on the same object, the
/// file upload console <see cref="UploadFile"/>.
/// </summary>
public static class LegacyUploadScene
{
    public static readonly string[] TypeOptions = ["Image", "Video", "Audio"];

    /// <summary>
    /// Aliases of the FormFields values, so the rows made in this class line up with those
    /// FormFields makes.
    /// </summary>
    private const float Margin = FormFields.Margin;
    private const float FieldHeight = FormFields.FieldHeight;

    public static void Build(SceneBuildContext ctx)
    {
        var runtime = ctx.Runtime;
        var canvas = Ui.Canvas(runtime, "Canvas");
        var background = Ui.Panel(canvas, "Background", Theme.Background);
        background.Layout.Stretch();
        var shell = runtime.CreateObject("Shell");
        var loader = shell.AddComponent(new LoadScene());
        var browser = SharedFileBrowser(runtime);

        // Created without being attached yet, so the code below can fill in their fields before
        // either one runs on a scene object.
        var manager = new DatabaseManager { FileBrowser = browser };
        var console = new UploadFile { FileBrowser = browser, databaseManager = manager };

        var form = Ui.Group(canvas, "Form");
        form.Layout.SizeDelta = new Vector2(0, -Theme.TitleBarHeight);
        // Shrinking by the bar's height and moving down by half of it takes the whole inset from
        // the top, while the bottom edge stays on the screen's edge.
        form.Layout.AnchoredPosition = new Vector2(0, -Theme.TitleBarHeight / 2);
        var y = -Margin;
        manager.Name = FormFields.Input(form, "Name", "Your name", ref y);
        manager.TitleOfDrop = FormFields.Input(form, "TitleOfDrop", "Title", ref y);
        manager.TypeOfDrop = FormFields.Choice(form, "TypeOfDrop", "Type", TypeOptions, ref y);
        // Starts with no options, as the categories are not known while the scene is built.
        manager.DropCategory = FormFields.Choice(form, "DropCategory", "Category", [], ref y);
        var categorySource = Ui.Label(form, "CategorySource", "", Theme.SmallSize, TextAlignment.Left, Theme.TextMuted);
        categorySource.MaxLines = 2;
        // Sits under the dropdown and shares its left edge at 320. The category row starts at -400
        // and ends at -500, y is then -520, so this line runs from -506 to -586, and the next row
        // begins at -600.
        categorySource.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-(2 * Margin) - 280, 80).At(Margin + 280, y + 14);
        categorySource.SceneObject.SetActive(false);
        manager.CategorySource = categorySource;
        // The space is taken even while the line is hidden, so the rows below do not jump when it
        // appears.
        y -= 80;
        manager.CTA = FormFields.Input(form, "CTA", "Call to action", ref y);
        manager.DescOfDrop = FormFields.Input(form, "DescOfDrop", "Description", ref y);
        manager.commentSection = CommentToggle(form, ref y);
        // The same dropdown the manager reads, so file and record go by one chosen category.
        console.dropdown = manager.DropCategory;

        var preview = Ui.Button(form, "PreviewImageButton", "Upload preview image", Theme.PrimaryDark);
        preview.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopLeft, Ui.TopLeft).Size(560, 120).At(Margin, y);
        preview.OnClick.AddListener(manager.SelectFileForUpload);
        var upload = Ui.Button(form, "UploadButton", "Upload file", Theme.Primary);
        upload.SceneObject.Layout.Anchor(Ui.TopRight, Ui.TopRight, Ui.TopRight).Size(440, 120).At(-Margin, y);
        upload.OnClick.AddListener(console.onClickUploadButton);
        // The manager gets the whole scene object and not the Button, which lets it show or hide
        // the button.
        manager.uploadButton = upload.SceneObject;
        y -= 120 + 30;

        var status = Ui.Label(form, "RecordStatus", "", Theme.SmallSize, TextAlignment.Left, Theme.Text);
        status.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-(2 * Margin), 90).At(Margin, y);
        manager.RecordStatus = status;

        var toast = Ui.Panel(canvas, "Toast", Theme.PrimaryDark, 24);
        toast.Layout.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0)).Size(900, 140).At(0, 60);
        var toastText = Ui.Label(toast, "ToastText", "", Theme.SmallSize, TextAlignment.Centre, Theme.OnPrimary);
        toastText.SceneObject.Layout.Stretch(16);
        toast.SetActive(false);
        // Both components write to this one toast, so a message from either replaces the text of
        // the other.
        manager.toastImage = console.toastImage = toast;
        manager.toastText = console.toastText = toastText;

        var bar = TitleBar.Build(canvas, "Upload by category");
        var back = Ui.Button(bar, "BackButton", "Back", Theme.PrimaryDark).ClosesOnEscape();
        back.SceneObject.Layout.Anchor(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)).Size(200, 110).At(24, 0);
        back.OnClick.AddListener(() => loader.SceneLoader(BuildList.Discovery));

        // The console starts after the category screen, so its filters are the ones both dialogs show.
        var controller = runtime.CreateObject("DatabaseManager");
        // Added only now that every field is set, so neither component starts with a widget
        // missing.
        controller.AddComponent(manager);
        controller.AddComponent(console);
    }

    /// <summary>
    /// The app's one file dialog: the media picker when it is the in-app browser, or a browser made once and
    /// kept with the services, so every screen shares its filters.
    /// </summary>
    private static IFileBrowserDialog SharedFileBrowser(GameRuntime runtime)
    {
        if (runtime.Services.TryGet<IFileBrowserDialog>() is { } dialog)
        {
            return dialog;
        }
        // The cast gives null both when no picker is registered and when the picker is not a file
        // dialog, and either case leads to a new in-app browser.
        var shared = runtime.Services.TryGet<IMediaPicker>() as IFileBrowserDialog ?? new InAppFileBrowser(runtime);
        // Registered as IFileBrowserDialog, the type the lookup above asks for, so the next call
        // returns this same dialog.
        runtime.Services.Register(shared);
        return shared;
    }

    /// <summary>
    /// Makes a square toggle, on by default, with its caption to the right, and moves y down by 120
    /// as the FormFields rows do. The caption starts at 160 (40 + 100 + 20) and is 200 narrower
    /// than the form, so it ends at the right margin of 40.
    /// </summary>
    private static Toggle CommentToggle(SceneObject parent, ref float y)
    {
        var obj = parent.CreateChild("commentSection");
        obj.Layout.Anchor(Ui.TopLeft, Ui.TopLeft, Ui.TopLeft).Size(FieldHeight, FieldHeight).At(Margin, y);
        obj.AddComponent(new Image { Colour = Theme.Surface, CornerRadius = 12 });
        var toggle = obj.AddComponent(new Toggle { IsOn = true });
        var label = Ui.Label(parent, "commentSectionCaption", "Comments on this drop", Theme.SmallSize, TextAlignment.Left, Theme.TextMuted);
        label.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-(2 * Margin) - FieldHeight - 20, FieldHeight).At(Margin + FieldHeight + 20, y);
        y -= FieldHeight + 20;
        return toggle;
    }
}
