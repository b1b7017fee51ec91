using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.account;

/// <summary>
/// Keeps a password out of sight: the field shows one bullet per character while the typed text is kept here. Each
/// edit of the field (typing, pasting, deleting, replacing a selection) is read back as the bullets it left before
/// and after what was typed, so the kept text changes the same way; copying the field copies only bullets.
/// </summary>
public sealed class PasswordMask : Component
{
    public const char Bullet = '\u2022';

    public TextInput Input = null!;

    /// <summary>The password as typed.</summary>
    public string Password { get; private set; } = "";

    protected override void OnCreated() => Input.OnValueChanged.AddListener(OnShownTextChanged);

    public void Clear() => Input.Text = "";

    private void OnShownTextChanged(string shown)
    {
        var old = Password;
        var before = 0;
        while (before < shown.Length && before < old.Length && shown[before] == Bullet)
        {
            before++;
        }
        // A deletion that leaves only bullets is taken from the end, where the caret stands while one types.
        var after = 0;
        while (after < shown.Length - before && after < old.Length - before && shown[shown.Length - 1 - after] == Bullet)
        {
            after++;
        }
        Password = old[..before] + shown[before..(shown.Length - after)] + old[(old.Length - after)..];
        Input.SetTextWithoutNotify(new string(Bullet, Password.Length));
    }
}
