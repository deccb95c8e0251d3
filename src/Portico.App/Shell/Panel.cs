using Portico.Platform.Ui;

namespace Portico.App.Shell;

/// <summary>The panels that navigation shows and hides, each named as the field that holds it.</summary>
public enum Panel
{
    LoginPanel, Privacy, HomePanel, HeaderPanel, BottonPanel, PerfilPanel, VisitaPanel, RealPanel, Entradas,
    RegisterPanel, CalendarPanel, QRPanel, sending, EsperaPanel, exitoPanel, fallidoPanel, fallidoUserPanel,
    RecuperarContra, IngresoClave, OcrPanel, RestaurandoContra, SignOutConfirm, NotificationDetails, Inbox, EdificiosPanel,
}

/// <summary>The screen's panels, handed over by the layout as it builds each one.</summary>
public sealed class PanelSet
{
    private readonly UiObject?[] _panels = new UiObject?[Enum.GetValues<Panel>().Length];

    public UiObject? this[Panel panel]
    {
        get => _panels[(int)panel];
        set => _panels[(int)panel] = value;
    }

    public UiObject? LoginPanel { get => this[Panel.LoginPanel]; set => this[Panel.LoginPanel] = value; }
    public UiObject? Privacy { get => this[Panel.Privacy]; set => this[Panel.Privacy] = value; }
    public UiObject? HomePanel { get => this[Panel.HomePanel]; set => this[Panel.HomePanel] = value; }
    public UiObject? HeaderPanel { get => this[Panel.HeaderPanel]; set => this[Panel.HeaderPanel] = value; }
    public UiObject? BottonPanel { get => this[Panel.BottonPanel]; set => this[Panel.BottonPanel] = value; }
    public UiObject? PerfilPanel { get => this[Panel.PerfilPanel]; set => this[Panel.PerfilPanel] = value; }
    public UiObject? VisitaPanel { get => this[Panel.VisitaPanel]; set => this[Panel.VisitaPanel] = value; }
    public UiObject? RealPanel { get => this[Panel.RealPanel]; set => this[Panel.RealPanel] = value; }
    public UiObject? Entradas { get => this[Panel.Entradas]; set => this[Panel.Entradas] = value; }
    public UiObject? RegisterPanel { get => this[Panel.RegisterPanel]; set => this[Panel.RegisterPanel] = value; }
    public UiObject? CalendarPanel { get => this[Panel.CalendarPanel]; set => this[Panel.CalendarPanel] = value; }
    public UiObject? QRPanel { get => this[Panel.QRPanel]; set => this[Panel.QRPanel] = value; }

    /// <summary>The indicator shown while an invitation is sent.</summary>
    public UiObject? sending { get => this[Panel.sending]; set => this[Panel.sending] = value; }

    // The message panels: answers show them, the layout's own controls close them.
    public UiObject? EsperaPanel { get => this[Panel.EsperaPanel]; set => this[Panel.EsperaPanel] = value; }
    public UiObject? exitoPanel { get => this[Panel.exitoPanel]; set => this[Panel.exitoPanel] = value; }
    public UiObject? fallidoPanel { get => this[Panel.fallidoPanel]; set => this[Panel.fallidoPanel] = value; }
    public UiObject? fallidoUserPanel { get => this[Panel.fallidoUserPanel]; set => this[Panel.fallidoUserPanel] = value; }

    // The two steps of password recovery, inside the sign-in panel.
    public UiObject? RecuperarContra { get => this[Panel.RecuperarContra]; set => this[Panel.RecuperarContra] = value; }
    public UiObject? IngresoClave { get => this[Panel.IngresoClave]; set => this[Panel.IngresoClave] = value; }

    public UiObject? OcrPanel { get => this[Panel.OcrPanel]; set => this[Panel.OcrPanel] = value; }

    /// <summary>The indicator shown while a recovered password is reset.</summary>
    public UiObject? RestaurandoContra { get => this[Panel.RestaurandoContra]; set => this[Panel.RestaurandoContra] = value; }

    /// <summary>The question before signing out, which forgets everything stored.</summary>
    public UiObject? SignOutConfirm { get => this[Panel.SignOutConfirm]; set => this[Panel.SignOutConfirm] = value; }

    /// <summary>A tapped desktop notification, shown whole.</summary>
    public UiObject? NotificationDetails { get => this[Panel.NotificationDetails]; set => this[Panel.NotificationDetails] = value; }

    /// <summary>The dimmed ground that holds the waiting requests' cards while they are in view.</summary>
    public UiObject? Inbox { get => this[Panel.Inbox]; set => this[Panel.Inbox] = value; }

    /// <summary>The list of buildings under the header.</summary>
    public UiObject? EdificiosPanel { get => this[Panel.EdificiosPanel]; set => this[Panel.EdificiosPanel] = value; }
}
