/*
 * Drives the account panel through taps and typed text against a running world, and checks what
 * the panel says, which controls it shows and which uid the account service holds. Each test
 * starts its own `PanelWorld`, which signs in anonymously and opens the panel before handing it
 * over, and disposes it at the end. Tests fill the fields, then pass a tap to `DoAsync`, which
 * runs the world until the service is idle and a message is showing. The uid is the thread through
 * the account tests: comparing it before and after a step tells whether the user stayed the same.
 */
using GeoDrops.App.account;
using GeoDrops.App.scenes;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.Tests.account;

public sealed class AccountPanelTests
{
    /// <summary>
    /// Owns one world, the account service attached to it and the token file that service uses. Its
    /// constructor is private because start-up has to be awaited, so `StartAsync` is the way in.
    /// </summary>
    private sealed class PanelWorld : IAsyncDisposable
    {
        private readonly string _tokenFile = AccountWorld.TokenFile();

        private PanelWorld(DiscoveryWorld world)
        {
            World = world;
            Account = AccountWorld.Attach(world, _tokenFile);
        }

        public DiscoveryWorld World { get; }

        public AccountService Account { get; }

        /// <summary>
        /// Looked up afresh on every read. Inactive components are included, so a closed panel is
        /// found too, and `Single` throws unless exactly one exists.
        /// </summary>
        public AccountPanel Panel => World.Host.Runtime.FindAllComponents<AccountPanel>(includeInactive: true).Single();

        /// <summary>
        /// The order matters: the world runs before the account service starts, and the anonymous
        /// sign-in is awaited before the panel opens, so a test can read a settled uid and status
        /// straight away.
        /// </summary>
        public static async Task<PanelWorld> StartAsync()
        {
            var world = new PanelWorld(await DiscoveryWorld.CreateAsync(AccountWorld.FastPasswords));
            world.World.Start();
            world.Account.Start();
            await AccountWorld.SignedInAsync(world.World, world.Account);
            // Opened as a person opens it: the scene menu's Account button.
            var button = world.World.Host.Runtime.FindAllComponents<Button>().Single(b => b.SceneObject.Name == DiscoveryScene.AccountButtonName);
            world.World.Host.Tap(button);
            world.World.Host.Frame();
            Assert.True(world.Panel.IsOpen);
            return world;
        }

        /// <summary>
        /// The wait ends when the service is idle and the message is not empty. It does not compare
        /// the message with the one before the action, so a caller that must rule out an older text
        /// empties it first, as the deletion step does.
        /// </summary>
        public async Task DoAsync(Action action, string description)
        {
            action();
            await World.RunUntilAsync(() => !Account.IsBusy && Panel.Message.Text.Length > 0, description);
        }

        /// <summary>
        /// Sets the text directly instead of sending keys. The password still passes through the
        /// mask, which keeps the real characters while the field shows bullets.
        /// </summary>
        public void Credentials(string email, string password)
        {
            Panel.Email.Text = email;
            Panel.Password.Text = password;
        }

        public async ValueTask DisposeAsync()
        {
            // The world is shut down before its token folder is deleted, so the folder outlasts
            // the world that uses it.
            await World.DisposeAsync();
            AccountWorld.DeleteTokenFolder(_tokenFile);
        }
    }

    [Fact]
    public async Task Creating_an_account_keeps_the_uid_then_naming_signing_out_signing_in_again_and_deleting_each_say_what_happened()
    {
        await using var world = await PanelWorld.StartAsync();
        var panel = world.Panel;
        var anonymousUid = world.Account.Uid;
        Assert.Equal(AccountPanel.SignedInAnonymously, panel.Status.Text);
        Assert.False(panel.SignOutButton.SceneObject.ActiveSelf);

        world.Credentials("dana@example.com", "correct horse");
        await world.DoAsync(() => world.World.Host.Tap(panel.CreateButton), "the account created");
        Assert.Equal(AccountPanel.AccountCreated, panel.Message.Text);
        Assert.Equal("Signed in as dana@example.com", panel.Status.Text);
        // Creating an account attaches the email to the current anonymous user, so the uid must
        // not change.
        Assert.Equal(anonymousUid, world.Account.Uid);
        Assert.Equal("", panel.Password.Text);
        Assert.Equal("", panel.PasswordMask.Password);
        Assert.True(panel.SignOutButton.SceneObject.ActiveSelf);
        Assert.False(panel.CreateButton.SceneObject.ActiveSelf);

        panel.DisplayName.Text = "Dana";
        await world.DoAsync(() => world.World.Host.Tap(panel.SaveNameButton), "the name saved");
        Assert.Equal(AccountPanel.NameSaved, panel.Message.Text);
        Assert.Equal("Signed in as dana@example.com\nDisplay name: Dana", panel.Status.Text);

        await world.DoAsync(() => world.World.Host.Tap(panel.SignOutButton), "signed out");
        Assert.Equal(AccountPanel.SignedOutWords, panel.Message.Text);
        Assert.Equal(AccountPanel.SignedInAnonymously, panel.Status.Text);
        // Signing out leads to a new anonymous user, not to a state without one, so there is a uid
        // again, but a different one.
        Assert.NotEqual(anonymousUid, world.Account.Uid);
        Assert.Equal(world.Account.Uid, world.Account.Identity.Uid);

        world.Credentials("dana@example.com", "correct horse");
        await world.DoAsync(() => world.World.Host.Tap(panel.SignInButton), "signed in");
        Assert.Equal(AccountPanel.SignedInWords, panel.Message.Text);
        Assert.Equal("Signed in as dana@example.com\nDisplay name: Dana", panel.Status.Text);
        // Signing in returns to the first uid, and the display name saved earlier comes back with
        // it.
        Assert.Equal(anonymousUid, world.Account.Uid);

        // Delete only opens the confirmation and produces no result to wait for, so a single frame
        // is run here instead of `DoAsync`.
        world.World.Host.Tap(panel.DeleteButton);
        world.World.Host.Frame();
        Assert.True(panel.Confirmation.ActiveSelf);
        world.World.Host.Tap(panel.CancelDeleteButton);
        world.World.Host.Frame();
        Assert.False(panel.Confirmation.ActiveSelf);
        Assert.Equal(anonymousUid, world.Account.Uid);

        world.World.Host.Tap(panel.DeleteButton);
        world.World.Host.Frame();
        // The sign-in message is still showing and would satisfy the wait in `DoAsync`, so it is
        // emptied before the deletion is confirmed.
        panel.Message.Text = "";
        await world.DoAsync(() => world.World.Host.Tap(panel.ConfirmDeleteButton), "the account deleted");
        Assert.Equal(AccountPanel.AccountDeleted, panel.Message.Text);
        Assert.Equal(AccountPanel.SignedInAnonymously, panel.Status.Text);
        Assert.NotEqual(anonymousUid, world.Account.Uid);

        // The deleted account is gone for good.
        world.Credentials("dana@example.com", "correct horse");
        await world.DoAsync(() => world.World.Host.Tap(panel.SignInButton), "the sign-in refused");
        Assert.Equal("The email or the password is wrong.", panel.Message.Text);
    }

    [Fact]
    public async Task The_password_field_shows_bullets_and_keeps_what_was_typed_through_typing_deleting_pasting_and_replacing()
    {
        await using var world = await PanelWorld.StartAsync();
        var field = world.Panel.Password;
        var mask = world.Panel.PasswordMask;

        world.World.Host.Tap(field);
        world.World.Host.Type(field, "secret", pressEnter: false);
        Assert.Equal(("secret", "••••••"), (mask.Password, field.Text));
        world.World.Host.SendKeys(new Engine.Input.KeyboardEvent(null, Engine.Input.EditKey.Backspace));
        world.World.Host.Frame();
        Assert.Equal("secre", mask.Password);
        // With the caret after "se", the insert must land at the same place in the hidden text:
        // "se" + "Zoë😀" + "cre". The emoji takes two UTF-16 units, so this also covers text where
        // characters and units differ in number.
        field.CaretPosition = 2;
        field.Insert("Zoë😀");
        Assert.Equal("seZoë😀cre", mask.Password);
        Assert.DoesNotContain("Zo", field.Text, StringComparison.Ordinal);
        // Assigning the whole text replaces the hidden password instead of adding to it.
        field.Text = "other";
        Assert.Equal("other", mask.Password);
        mask.Clear();
        Assert.Equal(("", ""), (mask.Password, field.Text));
    }

    /// <summary>
    /// The cases cover refusals for a taken email, a five-character password, a malformed address
    /// and empty fields. A wrong password and an unknown email share one wording, so the message
    /// does not tell which was at fault.
    /// </summary>
    [Theory]
    [InlineData("create", "taken@example.com", "long enough", "An account with this email already exists. Sign in instead.")]
    [InlineData("create", "new@example.com", "short", "The password is too weak: use at least 6 characters.")]
    [InlineData("create", "not an email", "long enough", "That is not an email address.")]
    [InlineData("create", "new@example.com", "", "Enter a password.")]
    [InlineData("create", "", "long enough", "Enter your email address.")]
    [InlineData("sign in", "taken@example.com", "wrong password", "The email or the password is wrong.")]
    [InlineData("sign in", "nobody@example.com", "long enough", "The email or the password is wrong.")]
    public async Task A_refused_action_is_said_in_words_and_changes_nothing(string action, string email, string password, string words)
    {
        await using var world = await PanelWorld.StartAsync();
        var panel = world.Panel;
        // Another person's account with that email already exists.
        var other = new Cloud.RestAuthService(AccountWorld.Settings(world.World), world.World.Http);
        // Signs up through a separate service on the same HTTP client, so the email is taken while
        // the panel's own account stays anonymous.
        await other.SignUpWithEmailAsync("taken@example.com", "right password");
        var uid = world.Account.Uid;

        world.Credentials(email, password);
        await world.DoAsync(() => world.World.Host.Tap(action == "create" ? panel.CreateButton : panel.SignInButton), "the refusal shown");

        Assert.Equal(words, panel.Message.Text);
        Assert.Equal(AccountPanel.SignedInAnonymously, panel.Status.Text);
        Assert.Equal(uid, world.Account.Uid);
        // The typed password stays for a correction, out of sight.
        Assert.Equal(password, panel.PasswordMask.Password);
        // One bullet per UTF-16 unit, so "short" shows five and the empty password shows none.
        Assert.Equal(new string(PasswordMask.Bullet, password.Length), panel.Password.Text);
    }
}
