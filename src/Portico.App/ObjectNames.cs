namespace Portico.App;

/// <summary>
/// The names and tags of the screen objects that the layout gives and the controller and the components
/// look up: the contract between the two sides, in one place. Each constant is named as its value, so a
/// search for an object's name finds its constant and every use; the values never change, since the
/// window tests and the gallery reach the same objects by the same names.
/// </summary>
public static class ObjectNames
{
    /// <summary>The object the controller and the push bridge sit on; components look it up to reach the controller.</summary>
    public const string ControlSytem = "ControlSytem";

    /// <summary>The parts the layout's builders give a button (its word), a card and a message panel.</summary>
    public static class Parts
    {
        public const string Text = "Text";
        public const string Title = "Title";
        public const string Body = "Body";
    }

    /// <summary>The panels, each one handed to the controller's field of its name (in brackets where it differs).</summary>
    public static class Panels
    {
        public const string SignOutConfirm = "ConfirmarSalida";
        public const string Privacy = "Privacy";
        public const string LoginPanel = "LoginPanel";
        public const string HomePanel = "HomePanel";
        public const string HeaderPanel = "HeaderPanel";
        public const string BottonPanel = "BottonPanel";
        public const string PerfilPanel = "PerfilPanel";
        public const string VisitaPanel = "VisitaPanel";
        public const string RealPanel = "RealPanel";
        public const string Entradas = "Entradas";
        public const string RegisterPanel = "RegisterPanel";
        public const string CalendarPanel = "CalendarPanel";
        public const string QRPanel = "QRPanel";
        /// <summary>(<c>sending</c>)</summary>
        public const string Sending = "Sending";
        /// <summary>(<c>EsperaPanel</c>)</summary>
        public const string ConexionPanel = "ConexionPanel";
        /// <summary>(<c>exitoPanel</c>)</summary>
        public const string ErrorUserCon = "ErrorUserCon";
        /// <summary>(<c>fallidoPanel</c>)</summary>
        public const string ErrorPanel = "ErrorPanel";
        /// <summary>(<c>fallidoUserPanel</c>)</summary>
        public const string ErrorUsuarioPanel = "ErrorUsuarioPanel";
    }

    /// <summary>The header, the home menu and the profile.</summary>
    public static class Shell
    {
        /// <summary>The header's label with the user's name.</summary>
        public const string NombreText = "NombreText";
        /// <summary>The home's gates tile, hidden for users who open no gates.</summary>
        public const string VerEntradas = "VerEntradas";
        public const string PerfilNombre = "PerfilNombre";
        public const string PerfilRut = "PerfilRut";
        public const string PerfilEmail = "PerfilEmail";
        public const string PerfilEmpresa = "PerfilEmpresa";
        /// <summary>The header's button with the building shown; it opens the list of buildings.</summary>
        public const string EdificioButton = "EdificioButton";
        public const string EdificioNombre = "EdificioNombre";
        /// <summary>The list of buildings signed in, its rows ("Edificio0", …) and "Agregar edificio".</summary>
        public const string EdificiosPanel = "EdificiosPanel";
        public const string EdificioRow = "Edificio";
        public const string AgregarEdificioButton = "AgregarEdificioButton";
        /// <summary>On the sign-in form while another building is added: back to the one shown before.</summary>
        public const string VolverEdificioButton = "VolverEdificioButton";
    }

    /// <summary>The sign-in form.</summary>
    public static class SignIn
    {
        public const string LoginInput = "LoginInput";
        public const string PasswordInput = "PasswordInput";
        public const string LoginButton = "LoginButton";
    }

    /// <summary>The profile's password change and the two steps of the recovery.</summary>
    public static class Password
    {
        public const string ContraActualInput = "ContraActualInput";
        public const string ContrasenaInput = "ContrasenaInput";
        public const string RepitaContrasenaInput = "RepitaContrasenaInput";
        public const string CambiarContrasenaButton = "CambiarContrasenaButton";
        /// <summary>The change's label for what stops it ("Las contraseñas no coinciden.") and the service's own answer.</summary>
        public const string Contratext = "Contratext";
        /// <summary>The change's progress and failure line.</summary>
        public const string ContraEstado = "ContraEstado";
        public const string ClaveCambioInput = "ClaveCambioInput";
        public const string NuevaContraInput = "NuevaContraInput";
        public const string RepitaNuevaContraInput = "RepitaNuevaContraInput";
        /// <summary>The recovery's label for "El código no es correcto." and the reset's failures.</summary>
        public const string errorClaveInvalida = "errorClaveInvalida";
        /// <summary>The recovery's progress line.</summary>
        public const string EstadoClave = "EstadoClave";
    }

    /// <summary>The gates panel.</summary>
    public static class Gates
    {
        /// <summary>The gates panel's way back to home.</summary>
        public const string GatesBack = "GatesBack";
        /// <summary>Where the gate buttons are made.</summary>
        public const string EntradaPanelContent = "EntradaPanelContent";
        /// <summary>What the panel says when there is no gate to open.</summary>
        public const string EntradasVacio = "EntradasVacio";
        /// <summary>A gate button's second line: who may go through it.</summary>
        public const string KindCaption = "KindCaption";
    }

    /// <summary>The invitation form.</summary>
    public static class Invitations
    {
        public const string RutInput = "RutInput";
        public const string NombresInput = "NombresInput";
        public const string ApellidosInput = "ApellidosInput";
        public const string RutEstado = "RutEstado";
        public const string FechaInput = "FechaInput";
        public const string FechaInput1 = "FechaInput1";
        public const string HoraInput = "HoraInput";
        public const string HoraInput1 = "HoraInput1";
        /// <summary>Beside the weekday toggles: the ticked days the period does not hold.</summary>
        public const string DiasFueraAviso = "DiasFueraAviso";
        public const string TogglePeriodica = "TogglePeriodica";
        /// <summary>Where the zone toggles are made.</summary>
        public const string Zonas = "Zonas";
        public const string ZonasCaption = "ZonasCaption";
        public const string ZonasVacio = "ZonasVacio";

        /// <summary>The weekday toggle of the periodic area: "T" and the day ("TLunes").</summary>
        public static string DayToggle(string day) => "T" + day;
    }

    /// <summary>The QR pass.</summary>
    public static class Pass
    {
        /// <summary>The pass's card: what a share sends, without the controls around it.</summary>
        public const string PassCard = "PassCard";
        public const string QRImage = "QRImage";
        public const string Vrut = "Vrut";
        public const string Vmail = "Vmail";
        public const string Vnombre = "Vnombre";
        public const string Vduracion = "Vduracion";
        public const string Vhorario = "Vhorario";
        public const string VAppName = "VAppName";
        public const string VEdificio = "VEdificio";
        public const string Vzonas = "Vzonas";
        public const string CerrarQR = "CerrarQR";
        public const string PaseTitulo = "PaseTitulo";

        /// <summary>The weekday mark of the pass: "V" and the day ("VLunes").</summary>
        public static string DayMark(string day) => "V" + day;
    }

    /// <summary>The visitor photo panel and its message cards.</summary>
    public static class Photo
    {
        public const string CameraImage = "CameraImage";
        public const string CameraHint = "CameraHint";
        public const string CameraButton = "CameraButton";
        /// <summary>The failure card inside "ErrorPanel".</summary>
        public const string DocCard = "DocCard";
        // The labels of the result card inside "ErrorUserCon", named as the form fields they fill.
        public const string RutInput = "RutInput";
        public const string NombreInput = "NombreInput";
        public const string ApellidoInput = "ApellidoInput";
    }

    /// <summary>The requests waiting for an answer.</summary>
    public static class Notifications
    {
        /// <summary>The screen's root, as the platform names it: the request cards are made under it.</summary>
        /// <summary>The tag of every request card.</summary>
        public const string NotiTag = "NotiTag";
    }

    /// <summary>The month calendar and the clocks.</summary>
    public static class Pickers
    {
        /// <summary>The calendar's weekday headings, Sunday first, named after the day they head.</summary>
        public static readonly string[] WeekHeadings = ["SemanaDo", "SemanaLu", "SemanaMa", "SemanaMi", "SemanaJu", "SemanaVi", "SemanaSá"];
        public const string CalendarBase = "CalendarBase";
        public const string anText = "anText";
        public const string mesText = "mesText";
        public const string DropdownMonth = "DropdownMonth";
        public const string DropdownYear = "DropdownYear";
        public const string HoraI = "HoraI";
        public const string MinutoI = "MinutoI";
        public const string HoraF = "HoraF";
        public const string MinutoF = "MinutoF";
    }

    /// <summary>The visit list and the live feed.</summary>
    public static class Visits
    {
        public const string VisitaScroll = "VisitaScroll";
        public const string VisitaPanelContent = "VisitaPanelContent";
        public const string VisitasVacio = "VisitasVacio";
        public const string SearchField = "SearchField";
        public const string RealScroll = "RealScroll";
        public const string RealPanelContent = "RealPanelContent";
        public const string RealVacio = "RealVacio";
        /// <summary>The tag of every visit row.</summary>
        public const string VisitaTag = "VisitaTag";
        /// <summary>The tag of every feed row.</summary>
        public const string RealTag = "RealTag";
    }
}
