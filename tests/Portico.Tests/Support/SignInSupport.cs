using System.Net;
using System.Net.Sockets;
using Portico.App.Records;
using Portico.Platform.Net;
using Portico.Platform.Storage;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Tests.Support;

/// <summary>What the sign-in and notification tests share: typing the form, a stored sign-in, a closed port.</summary>
internal static class SignInSupport
{
    public static void TermsAccepted(IPreferenceStore store) => store.SetInt(PrefKeys.Privacy, 1);

    /// <summary>A user who signed in earlier against <paramref name="baseUrl"/>.</summary>
    public static Action<IPreferenceStore> SignedIn(string baseUrl, string token = "tok-123") => store =>
    {
        store.SetInt(PrefKeys.Privacy, 1);
        store.SetString(PrefKeys.URL, baseUrl);
        store.SetString(PrefKeys.UserName, "ana@example.cl");
        store.SetString(PrefKeys.Pwd, "secreto");
        store.SetInt(PrefKeys.Login, 1);
        store.SetString(PrefKeys.Token, token);
        store.SetString(PrefKeys.TokenExpiration, "Tue, 22 Dec 2026 22:30:00 GMT");
    };

    /// <summary>Types both fields and presses the sign-in button; nothing is awaited.</summary>
    public static void PressSignIn(this AppHarness app, string email, string password)
    {
        // Set the fields the way a paste would; typing could drop characters a field refuses.
        app.Invoke(() =>
        {
            app.Get("LoginInput").GetComponent<InputField>()!.Text = email;
            app.Get("PasswordInput").GetComponent<InputField>()!.Text = password;
        });
        app.Tap("LoginButton");
    }

    public static void SignIn(this AppHarness app, string email, string password)
    {
        app.PressSignIn(email, password);
        app.Settle();
    }

    /// <summary>A loopback port that nothing listens on.</summary>
    public static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>The headers the app put on the last request it sent to an address ending in <paramref name="path"/>.</summary>
    public static string[] HeadersBuilt(this AppHarness app, string path)
    {
        ServiceRequest[] sent;
        lock (app.Client.Sent) sent = app.Client.Sent.ToArray();
        return sent.Last(r => r.Url.EndsWith(path, StringComparison.Ordinal)).Headers.Select(h => h.Key).ToArray();
    }

    public static bool LoginButtonPressable(this AppHarness app) =>
        app.Sm.Panels.LoginPanel!.FindDescendant("LoginButton")!.GetComponent<Button>()!.Interactable;
}
