using Portico.App;
using Portico.DemoService;
using Portico.Desktop.Services;
using Portico.Platform.Frames;
using Portico.Platform.Imaging;
using Portico.Platform.Logging;
using Portico.Platform.Services;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Desktop.Gallery;

/// <summary>
/// Walks a fresh install through every panel against the built-in demo service and saves each one as
/// a PNG, so the pictures in docs/screens always show the app as it is. Controls are used by name, as
/// a user's taps would use them; each picture is taken once the answers it waits for have arrived.
/// </summary>
public sealed class GalleryTour
{
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(15);

    /// <summary>How long a picture waits for answers still in flight (the push bridge's never end).</summary>
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(2);

    private readonly ScriptManager _sm;
    private readonly Screen _screen;
    private readonly FrameLoop _frames;
    private readonly IScreenSurface _surface;
    private readonly string _folder;
    private readonly string _password;
    private readonly string _suffix;
    private readonly WindowExit _exit;
    private readonly IDebugLog _log;
    private int _count;

    public GalleryTour(ScriptManager sm, Screen screen, IScreenSurface surface, string folder, string password, bool dark,
        WindowExit exit, IDebugLog log)
    {
        _sm = sm;
        _screen = screen;
        _frames = screen.Frames;
        _surface = surface;
        _folder = folder;
        _password = password;
        _suffix = dark ? "-oscuro" : "";
        _exit = exit;
        _log = log;
    }

    public async Task RunAsync()
    {
        var code = 0;
        try
        {
            Directory.CreateDirectory(_folder);
            await Tour();
            _log.Log($"Gallery: {_count} pictures in {_folder}");
        }
        catch (Exception e)
        {
            _log.Error($"Gallery stopped: {e.GetType().Name}: {e.Message}");
            code = 1;
        }
        _exit.Exit(code);
    }

    private async Task Tour()
    {
        await Until(() => Shown("Privacy"));
        await Shot("privacidad");
        Get<Toggle>("AcceptToggle").Press();
        Get<Button>("AcceptButton").Press();
        await Until(() => Shown("LoginPanel"));
        await Shot("inicio-de-sesion");

        Get<InputField>("LoginInput").Text = DemoAccounts.Resident.Email;
        Get<InputField>("PasswordInput").Text = _password;
        Get<Button>("LoginButton").Press();
        await Until(() => Shown("HomePanel") && Label("NombreText") is { Length: > 0 } name && !name.StartsWith("Cargando"));
        await Settle();
        if (Shown("NotiInbox"))
        {
            await Shot("solicitud", keepRequests: true);
            // "Más tarde": the request waits in the header's chip, and home is free.
            Get<Button>("MasTarde").Press();
            await Shot("solicitud-en-espera", keepRequests: true, sameNumber: true);
            Get<Button>("NotiChip").Press();
        }
        await Shot("portada");

        _sm.CallHome();
        _sm.VerEntradas();
        await Until(() => Shown("Entradas"));
        await Shot("portones");
        if (_screen.Find("bIn")?.GetComponent<Button>() is { } entry)
        {
            entry.Press();
            await Until(() => _sm.Notices.CurrentNotice != null);
            await Shot("porton-abierto", keepRequests: true, keepNotice: true);
            _sm.Notices.DismissNotice();
        }

        _sm.CallHome();
        _sm.AgregarVisita();
        await Until(() => Shown("RegisterPanel"));
        Get<InputField>("RutInput").Text = "12.345.678-5";
        Get<InputField>("NombresInput").Text = "Valentina Constanza de los Ángeles";
        Get<InputField>("ApellidosInput").Text = "Fuenzalida Echeverría";
        await Shot("invitacion");
        _sm.ChangeCalendarState(false);
        await Until(() => Shown("CalendarPanel"));
        await Shot("calendario");
        _sm.CancelarCalendario();
        Get<Button>("RegistrarButton").Press();
        await Until(() => Shown("QRPanel") && !Shown("Sending"));
        await Shot("pase");
        _sm.CloseQR();

        _sm.CallHome();
        _sm.VerVisitas();
        await Until(() => Shown("VisitaPanel"));
        await Shot("visitas");

        _sm.CallHome();
        _sm.VerTiempoReal();
        await Until(() => Shown("RealPanel"));
        await Shot("actividad");

        _sm.CallHome();
        _sm.AbrirPerfil();
        await Until(() => Shown("PerfilPanel"));
        await Shot("perfil");

        Show("ErrorPanel");
        await Shot("mensaje-error");
        Hide("ErrorPanel");

        if (_screen.Find("SalirButton")?.GetComponent<Button>() is { } salir)
        {
            salir.Press();
            await Settle();
            await Shot("cerrar-sesion");
            Get<Button>("CancelButton").Press();
        }

        // A second building: the sign-in form for it, then the list of both under the header.
        _sm.AgregarEdificio();
        await Until(() => Shown("LoginPanel"));
        await Shot("agregar-edificio");
        Get<InputField>("LoginInput").Text = DemoBuilding.LosCastanos.Resident.Email;
        Get<InputField>("PasswordInput").Text = _password;
        Get<Button>("LoginButton").Press();
        await Until(() => Shown("HomePanel") && Label("EdificioNombre") == DemoBuilding.LosCastanos.Empresa);
        await Settle();
        _sm.AbrirEdificios();
        await Until(() => Shown("EdificiosPanel"));
        await Shot("edificios");

        // Last, so the other pictures keep their numbers: recovery's code step, where the new password is chosen,
        // and the pause while it is set, over a sign-in form.
        _sm.AgregarEdificio();
        await Until(() => Shown("LoginPanel"));
        // Recovery's code step, where the new password is chosen, and the pause while it is set.
        Show("IngresoClave");
        await Shot("codigo-de-recuperacion");
        Show("RestaurandoContra");
        await Shot("restableciendo");
        Hide("RestaurandoContra");
        Hide("IngresoClave");
    }

    // The demo's lobby keeps announcing visitors; the tour lets each one in so the panels can be seen.
    private async Task AnswerRequests()
    {
        for (var i = 0; i < 20 && _screen.Find("Aceptar")?.GetComponent<Button>() is { } accept; i++)
        {
            accept.Press();
            await Settle();
        }
    }

    /// <param name="sameNumber">A second picture of the same step, under its number, so the others keep theirs.</param>
    private async Task Shot(string name, bool keepRequests = false, bool keepNotice = false, bool sameNumber = false)
    {
        // A notice is its own picture: settling would wait for its timer and send it away.
        if (keepNotice) await _frames.Delay(TimeSpan.FromMilliseconds(300));
        else await Settle();
        if (!keepRequests) await AnswerRequests();
        var file = Path.Combine(_folder, $"{(sameNumber ? _count : ++_count):00}-{name}{_suffix}.png");
        var rgb = _surface.CaptureRgb();
        await File.WriteAllBytesAsync(file, PngEncoder.EncodeRgb(_surface.PixelWidth, _surface.PixelHeight, rgb));
        _log.Log($"Gallery: {file}");
    }

    // Lets the answers in flight arrive and the notice banner go, so a picture shows a quiet screen.
    private async Task Settle()
    {
        var start = DateTime.UtcNow;
        do await _frames.Delay(TimeSpan.FromMilliseconds(150));
        while (_frames.RunningTasks > 0 && DateTime.UtcNow - start < SettleLimit);
        _sm.Notices.DismissNotice();
        await _frames.Delay(TimeSpan.FromMilliseconds(100));
    }

    private async Task Until(Func<bool> condition)
    {
        var start = DateTime.UtcNow;
        while (!condition())
        {
            if (DateTime.UtcNow - start > StepLimit) throw new TimeoutException("a panel of the tour never showed");
            await _frames.Delay(TimeSpan.FromMilliseconds(100));
        }
    }

    private bool Shown(string name) => _screen.Find(name) != null;

    private string? Label(string name) => _screen.Find(name)?.GetComponent<Label>()?.Text;

    private T Get<T>(string name) where T : Component =>
        _screen.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"{name} is not shown");

    private void Show(string name)
    {
        foreach (var o in _screen.Root.SelfAndDescendants())
            if (o.Name == name) o.SetActive(true);
    }

    private void Hide(string name) => _screen.Find(name)?.SetActive(false);
}
