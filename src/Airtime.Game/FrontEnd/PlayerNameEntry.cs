using Airtime.Platform.Engine;
using Airtime.Platform.Settings;
using Airtime.Platform.Ui;

namespace Airtime.Game.FrontEnd;

/// <summary>The settings screen's name field: a click (or confirm) starts typing, Enter keeps the name, Escape leaves
/// it as it was. The name is kept as <see cref="PlayerNames.Clean"/> leaves it, in the settings file.</summary>
public sealed class PlayerNameEntry
{
    private readonly SettingsMenu _menu;
    private string _typed = "";

    public PlayerNameEntry(SettingsMenu menu)
    {
        _menu = menu;
    }

    /// <summary>Where the name (or what is being typed) shows.</summary>
    public UiText? Label { get; set; }

    public bool Editing { get; private set; }

    private SettingsService Settings => SettingsService.Of(_menu.Runtime);

    public void Begin()
    {
        Editing = true;
        _typed = Settings.Current.PlayerName;
        _menu.Say("Type your name, then Enter (Escape leaves it as it was).");
        Show();
    }

    public void Cancel()
    {
        if (Editing)
        {
            Editing = false;
            Show();
        }
    }

    /// <summary>One frame of typing.</summary>
    public void Read(InputState input)
    {
        if (input.WasKeyPressed(Key.Escape))
        {
            Cancel();
            _menu.Say("");
            return;
        }

        if (input.WasKeyPressed(Key.Enter))
        {
            Editing = false;
            string name = _typed;
            Settings.Change(s => s.PlayerName = name);
            _menu.Say(Settings.Current.PlayerName.Length == 0 ? "No name: shared ghosts say \"someone\"." : "Shared ghosts carry the name " + Settings.Current.PlayerName + ".");
            Show();
            return;
        }

        if (input.WasKeyPressed(Key.Backspace) && _typed.Length > 0)
        {
            // One character back, never half of a pair.
            int cut = _typed.Length - 1;
            if (cut > 0 && char.IsLowSurrogate(_typed[cut]) && char.IsHighSurrogate(_typed[cut - 1]))
            {
                cut--;
            }

            _typed = _typed[..cut];
        }

        if (input.TypedText.Length > 0)
        {
            // Only what the name would keep, and no more of it than is kept.
            foreach (var rune in input.TypedText.EnumerateRunes())
            {
                string c = rune.ToString();
                if (_typed.EnumerateRunes().Count() < PlayerNames.MaxLength && (c == " " || PlayerNames.Clean(c) == c))
                {
                    _typed += c;
                }
            }
        }

        Show();
    }

    /// <summary>The field's text: the kept name, or what is being typed with a caret.</summary>
    public void Show()
    {
        if (Label == null)
        {
            return;
        }

        string name = Editing ? _typed : Settings.Current.PlayerName;
        Label.Text = Editing ? name + "_" : name.Length == 0 ? "(NONE)" : name;
    }
}
