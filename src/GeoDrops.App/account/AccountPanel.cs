/*
 * Connects the widgets of the account panel to the AccountService. Each account action runs the
 * same course: Begin locks the controls, the service is called, and its callback reaches Finish,
 * which unlocks them and shows the error or a success text. Refresh alone derives the status line,
 * the visible controls and their enabled state, from the service's profile and the _waiting flag.
 * It runs on opening, around each action and whenever the service raises Changed. Without an
 * account service the panel still opens, but says so and keeps its account actions disabled.
 */
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.account;

/// <summary>
/// The Account panel: who is signed in ("Signed in anonymously", or the email and display name), and the actions
/// on the account: create an email account (the anonymous account is linked, so its uid and what it wrote stay),
/// sign in, sign out (a new anonymous account follows), set the display name, delete the account after a
/// confirmation. A refusal is shown in words under the buttons.
/// </summary>
public sealed class AccountPanel : Component
{
    public const string SignedInAnonymously = "Signed in anonymously";
    public const string SigningIn = "Signing in\u2026";
    public const string Unavailable = "Accounts are not available: this back end has no sign-in (set Cloud:ApiKey for the hosted services).";
    public const string DeleteQuestion = "Delete this account? You cannot undo it. What it wrote stays, under its uid; you go on with a new anonymous account.";
    public const string AccountCreated = "Your email account is made. Everything you wrote stays yours.";
    public const string SignedInWords = "Signed in.";
    public const string SignedOutWords = "Signed out. You go on anonymously.";
    public const string NameSaved = "Your display name is saved.";
    public const string AccountDeleted = "The account is deleted. You go on anonymously.";

    /// <summary>
    /// These references must be set before OnCreated runs, which uses many of them without a null
    /// check. Only the two nullable buttons further down may be left out.
    /// </summary>
    public SceneObject Panel = null!;
    public TextLabel Status = null!;
    public TextLabel Message = null!;
    public TextInput Email = null!;
    public TextInput Password = null!;
    public PasswordMask PasswordMask = null!;
    public TextInput DisplayName = null!;
    public Button CreateButton = null!;
    public Button SignInButton = null!;
    public Button SignOutButton = null!;
    public Button SaveNameButton = null!;
    public Button DeleteButton = null!;
    public Button CloseButton = null!;
    public SceneObject Confirmation = null!;
    public Button ConfirmDeleteButton = null!;
    public Button CancelDeleteButton = null!;
    /// <summary>Open "My drops" and "Blocked people" over the panel.</summary>
    public Button? MyDropsButton;
    public Button? BlockedPeopleButton;

    /// <summary>
    /// Null until OnSceneStart, and for good when no account service is registered, so code that
    /// can run in either case checks it.
    /// </summary>
    private AccountService? _account;
    /// <summary>
    /// True from Begin to Finish. Refresh turns it into disabled buttons and inputs, which keeps a
    /// second click from starting another action.
    /// </summary>
    private bool _waiting;

    public bool IsOpen => Panel.ActiveSelf;

    protected override void OnCreated()
    {
        Panel.SetActive(false);
        Confirmation.SetActive(false);
        CloseButton.OnClick.AddListener(Close);
        CreateButton.OnClick.AddListener(CreateAccount);
        SignInButton.OnClick.AddListener(SignIn);
        SignOutButton.OnClick.AddListener(SignOut);
        SaveNameButton.OnClick.AddListener(SaveName);
        // This only asks; the account is deleted by the confirmation's own button, through Delete.
        DeleteButton.OnClick.AddListener(() => Confirmation.SetActive(true));
        CancelDeleteButton.OnClick.AddListener(() => Confirmation.SetActive(false));
        ConfirmDeleteButton.OnClick.AddListener(Delete);
        // The other panel is looked up at the click, not here, so it need not exist yet when this
        // component is created; if there is none, the click does nothing.
        MyDropsButton?.OnClick.AddListener(() => Runtime.FindComponent<moderation.MyDropsPanel>()?.Open());
        BlockedPeopleButton?.OnClick.AddListener(() => Runtime.FindComponent<moderation.BlockedPeoplePanel>()?.Open());
    }

    protected override void OnSceneStart()
    {
        _account = Runtime.Services.TryGet<AccountService>();
        if (_account is not null)
        {
            _account.Changed += Refresh;
        }
    }

    /// <summary>
    /// The service would otherwise keep a reference to this panel and go on calling Refresh after
    /// its destruction.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (_account is not null)
        {
            _account.Changed -= Refresh;
        }
    }

    /// <summary>
    /// Clears what an earlier visit left, including the result of an action that finished while the
    /// panel was closed, since Close does not cancel a running one.
    /// </summary>
    public void Open()
    {
        Message.Text = "";
        Confirmation.SetActive(false);
        Panel.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        Confirmation.SetActive(false);
        Panel.SetActive(false);
    }

    /// <summary>Shows who is signed in and offers the actions that fit.</summary>
    public void Refresh()
    {
        if (IsDestroyed)
        {
            return;
        }
        var profile = _account?.Profile;
        // A profile that has not arrived counts as anonymous, so the email and password controls
        // are visible, though disabled, while signing in.
        var anonymous = profile?.IsAnonymous ?? true;
        Status.Text = _account is null ? Unavailable
            : profile is null ? SigningIn
            : anonymous ? SignedInAnonymously + (profile.DisplayName is { } anonymousName ? "\nDisplay name: " + anonymousName : "")
            : "Signed in as " + profile.Email + (profile.DisplayName is { } name ? "\nDisplay name: " + name : "");
        // Fills in the saved name only when the field is empty and not being edited, so a refresh
        // never overwrites typed text. The change is made without notifying listeners, as it is
        // not the user's input.
        if (profile?.DisplayName is { } shown && !DisplayName.IsFocused && DisplayName.Text.Length == 0)
        {
            DisplayName.SetTextWithoutNotify(shown);
        }
        var ready = _account is not null && profile is not null && !_waiting;
        // An anonymous account is given an email here; one with an email signs out first to use another.
        Email.SceneObject.SetActive(anonymous);
        Password.SceneObject.SetActive(anonymous);
        CreateButton.SceneObject.SetActive(anonymous);
        SignInButton.SceneObject.SetActive(anonymous);
        SignOutButton.SceneObject.SetActive(!anonymous);
        foreach (var button in new[] { CreateButton, SignInButton, SignOutButton, SaveNameButton, DeleteButton, ConfirmDeleteButton })
        {
            button.Interactable = ready;
        }
        Email.Interactable = Password.Interactable = DisplayName.Interactable = ready;
    }

    public void CreateAccount()
    {
        if (!TryCredentials(out var email, out var password))
        {
            return;
        }
        Begin();
        // TryCredentials returned true, so _account is not null here. The callback receives null
        // on success and otherwise the words to show.
        _account!.CreateEmailAccount(email, password, error => Finish(error, AccountCreated, clearPassword: true));
    }

    public void SignIn()
    {
        if (!TryCredentials(out var email, out var password))
        {
            return;
        }
        Begin();
        _account!.SignIn(email, password, error => Finish(error, SignedInWords, clearPassword: true));
    }

    public void SignOut()
    {
        if (_account is null)
        {
            return;
        }
        Begin();
        // Must come after Begin: its Refresh would find the field empty and put the old account's
        // name straight back. Once empty, the field can take the next profile's name, or the old
        // one again if signing out is refused.
        DisplayName.Text = "";
        _account.SignOut(error => Finish(error, SignedOutWords, clearPassword: true));
    }

    public void SaveName()
    {
        if (_account is null)
        {
            return;
        }
        Begin();
        _account.SetDisplayName(DisplayName.Text, error => Finish(error, NameSaved, clearPassword: false));
    }

    public void Delete()
    {
        Confirmation.SetActive(false);
        if (_account is null)
        {
            return;
        }
        Begin();
        // Cleared after Begin for the same reason as in SignOut.
        DisplayName.Text = "";
        _account.DeleteAccount(error => Finish(error, AccountDeleted, clearPassword: true));
    }

    /// <summary>
    /// Returns true only with an account service, a non-empty email and a non-empty password. The
    /// email is trimmed, so "  " counts as empty, while the password is taken as it is. It is read
    /// from PasswordMask rather than from the Password input.
    /// </summary>
    private bool TryCredentials(out string email, out string password)
    {
        email = Email.Text.Trim();
        password = PasswordMask.Password;
        if (_account is null)
        {
            return false;
        }
        // Said here rather than sent: the service would only refuse it.
        Message.Text = email.Length == 0 ? "Enter your email address."
            : password.Length == 0 ? "Enter a password."
            : "";
        return Message.Text.Length == 0;
    }

    /// <summary>
    /// The flag is set before Refresh, because Refresh reads it to lock the controls.
    /// </summary>
    private void Begin()
    {
        _waiting = true;
        Message.Text = "";
        Refresh();
    }

    /// <summary>
    /// The callback may arrive after the panel is destroyed, so that is checked before any widget
    /// is touched. A refusal keeps the typed password for another try; success clears it where the
    /// caller asks. Refresh comes last, once _waiting is false, or the controls would stay locked.
    /// </summary>
    private void Finish(string? error, string success, bool clearPassword)
    {
        if (IsDestroyed)
        {
            return;
        }
        _waiting = false;
        Message.Text = error ?? success;
        if (error is null && clearPassword)
        {
            PasswordMask.Clear();
        }
        Refresh();
    }
}
