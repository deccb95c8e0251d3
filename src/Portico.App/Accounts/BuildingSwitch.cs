using Portico.App.Notifications;
using Portico.App.Service;
using Portico.App.Shell;
using Portico.App.Texts;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Accounts;

/// <summary>The switcher's parts, set by the layout: the header's building button, the list and its rows.</summary>
public sealed class BuildingHandles
{
    public Label? Name { get; set; }
    public UiObject? Chevron { get; set; }
    public UiObject? Card { get; set; }
    public List<(UiObject Row, Label Name, Label Email, UiObject Mark)> Rows { get; } = new();
    public UiObject? Add { get; set; }
    public UiObject? Back { get; set; }
    public Label? Tagline { get; set; }
    public Label? SignOutTitle { get; set; }
    public Label? SignOutBody { get; set; }
}

/// <summary>
/// Several buildings in one window: the header names the building shown and opens the list of the buildings
/// signed in, where one is chosen or another added ("Agregar edificio" signs in to another account, beside the
/// ones held). Each building is one account of <see cref="AccountHolder"/>; choosing one shows its home.
/// </summary>
public sealed class BuildingSwitch
{
    private readonly AppShell _shell;
    private readonly Session _session;

    public BuildingSwitch(AppShell shell, Session session)
    {
        _shell = shell;
        _session = session;
        shell.Accounts.Changed += ShowName;
    }

    public BuildingHandles Handles { get; } = new();

    private AccountHolder Accounts => _shell.Accounts;

    /// <summary>The header's button: the building shown, and what a screen reader says it opens.</summary>
    public void ShowName()
    {
        if (Handles.Name is { } name)
        {
            name.Text = Accounts.Current.BuildingName;
            // The mark that the list opens follows the name, about as wide as its letters.
            if (Handles.Chevron is { } chevron)
                chevron.Rect = chevron.Rect with { X = Math.Min(name.Object.Rect.X + name.FontSize * 0.62f * name.Text.Length + 4, 236) };
        }
        if (Handles.Back is { } back) back.SetActive(Accounts.Adding);
        if (Handles.Tagline is { } tagline) tagline.Text = Accounts.Adding ? Words.Current.AddingTagline : Words.Current.Tagline;
    }

    /// <summary>The sign-out's question names the building it ends when others stay signed in.</summary>
    public void SayWhatSignOutEnds()
    {
        var several = Accounts.All.Count > 1;
        var building = Accounts.Current.BuildingName;
        if (Handles.SignOutTitle is { } title)
            title.Text = several ? Words.Current.SignOutOfQuestion(building) : Words.Current.SignOutQuestion;
        if (Handles.SignOutBody is { } body)
            body.Text = several ? Words.Current.SignOutOfWarning(building) : Words.Current.SignOutWarning;
    }

    /// <summary>Opens the list of buildings: each one's name and e-mail address, the one shown marked.</summary>
    public void AbrirEdificios()
    {
        var accounts = Accounts.All;
        for (var i = 0; i < Handles.Rows.Count; i++)
        {
            var (row, name, email, mark) = Handles.Rows[i];
            row.SetActive(i < accounts.Count);
            if (i >= accounts.Count) continue;
            name.Text = accounts[i].BuildingName;
            email.Text = accounts[i].UserName;
            var shown = accounts[i] == Accounts.Current;
            mark.SetActive(shown);
            if (row.GetComponent<Accessible>() is { } said)
                said.Name = Words.Current.BuildingAndAccount(name.Text, email.Text, shown);
        }
        if (Handles.Add?.GetComponent<Button>() is { } add) add.Interactable = accounts.Count < AccountHolder.MaxBuildings;
        // As tall as its rows: the title, one row a building, and "Agregar edificio".
        if (Handles.Card is { } card) card.Rect = card.Rect with { Height = 50 + 8 + accounts.Count * 64 + 52 + 16 };
        _shell.Open(Panel.EdificiosPanel);
    }

    public void CerrarEdificios() => _shell.Close(Panel.EdificiosPanel);

    /// <summary>Shows the building of the list's row: its home, gates, visits, feed and profile.</summary>
    public void ElegirEdificio(int row)
    {
        CerrarEdificios();
        if (row < 0 || row >= Accounts.All.Count) return;
        var account = Accounts.All[row];
        if (account == Accounts.Current) return;
        _shell.LeaveAccount();
        Accounts.Show(account);
        _session.ShowCurrent();
    }

    /// <summary>"Agregar edificio": the sign-in form, for another account beside the ones held.</summary>
    public void AgregarEdificio()
    {
        CerrarEdificios();
        if (!Accounts.BeginAdding())
        {
            _shell.Notify(Words.Current.NoMoreBuildings, NoticeTone.Error);
            return;
        }
        _shell.LeaveAccount();
        _session.OpenSignInForAnother();
        ShowName();
    }

    /// <summary>Back from the sign-in form to the building shown before, the new one given up.</summary>
    public void VolverAlEdificio()
    {
        if (!Accounts.Adding) return;
        _shell.LeaveAccount();
        Accounts.GiveUpAdding();
        _session.ShowCurrent();
    }
}
