/*
 * Feeds generated text, bytes and status codes to the record readers and the service layer, and
 * fails on any exception that does not mean "unreadable". The generators build on each other:
 * scalars go into nested JSON, which is then damaged or wrapped, and finally mixed with random
 * text and decoded bytes. Two properties call the readers directly, one of them also comparing the
 * list scan with the whole-list reader. The third runs the service calls against a scripted client
 * that returns whatever outcome the current sample has set.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using CsCheck;
using Portico.App.Shell;
using Portico.App.Records;
using Portico.App.Service;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Platform.Storage;
using Portico.Tests.Support;

namespace Portico.Tests.App.Records;

/// <summary>
/// Whatever the service sends, the readers and the answer parsers give a value or say "unreadable"
/// (a <see cref="JsonException"/> from a record reader, <see cref="AnswerKind.Unreadable"/> from the service
/// layer); no other exception ever comes out.
/// </summary>
public sealed class AnswerPropertyTests
{
    /// <summary>
    /// Samples for each property, not for the class as a whole.
    /// </summary>
    private const long Iterations = 4000;

    // The members the records have, in other capitals too, and some they lack.
    private static readonly string[] Names =
    [
        "access_token", "expires", "token_type", "expires_in", ".expires", "Access_Token", "Rut", "rut", "NOMBRE", "Nombre",
        "Apellido", "Email", "Empresa", "empresa", "Zona", "Tipo", "Id", "id", "ID", "Estado", "estado", "Lunes", "domingo",
        "Sentido", "Fecha", "Hora", "HoraI", "Propiedad0", "Propiedad3", "otro", "",
    ];

    /// <summary>
    /// Mixes valid values with tokens JSON forbids, such as 0x10, 01, NaN and the escape \q. The
    /// numbers sit just outside the int range, 2147483648 being one past its maximum, or far beyond
    /// what a double holds, and one string escapes half a surrogate pair.
    /// </summary>
    private static readonly Gen<string> Scalar = Gen.OneOf(
        Gen.OneOf("null", "true", "false", "0", "-0", "1.5", "1e400", "-1e-400", "2147483648", "-2147483649",
            "99999999999999999999999", "0x10", "01", "NaN", "\"\\ud800\"", "\"\\u0000\"", "\"a\\qb\"", "\"\""),
        Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.String[0, 12].Select(s => JsonSerializer.Serialize(s)));

    /// <summary>JSON made of the records' members with values of every kind, nested a few levels.</summary>
    private static readonly Gen<string> JsonValue = Gen.Recursive<string>((depth, value) => depth >= 4
        ? Scalar
        : Gen.Frequency(
            (4, Scalar),
            (3, Gen.Select(Gen.OneOf(Names), value).Array[0, 7]
                .Select(members => "{" + string.Join(",", members.Select(m => JsonSerializer.Serialize(m.Item1) + ":" + m.Item2)) + "}")),
            (2, value.Array[0, 5].Select(items => "[" + string.Join(",", items) + "]"))));

    /// <summary>Such JSON, and the same cut short, with a character changed, or inside an array of records.</summary>
    private static readonly Gen<string> JsonLike = Gen.Select(JsonValue, Gen.Int[0, 9], Gen.Int[0, 1000], Gen.Char)
        .Select((json, how, at, c) => how switch
        {
            0 => json[..(at % (json.Length + 1))],
            1 when json.Length > 0 => json.Remove(at % json.Length, 1).Insert(at % json.Length, c.ToString()),
            2 or 3 => "[" + json + "," + json + "]",
            4 => " \uFEFF" + json + " ",
            _ => json,
        });

    /// <summary>Any text: JSON-like, random characters (lone surrogates included), or random bytes as the client decodes them.</summary>
    private static readonly Gen<string> AnyText = Gen.Frequency(
        (6, JsonLike),
        (2, Gen.String[0, 60]),
        (2, Gen.Byte.Array[0, 120].Select(bytes => Encoding.UTF8.GetString(bytes))));

    [Fact]
    public void The_record_readers_give_a_record_or_say_unreadable_for_any_text()
    {
        AnyText.Sample(text =>
        {
            ValueOrUnreadable(() => RecordJson.ReadTokenUser(text));
            ValueOrUnreadable(() => RecordJson.ReadUsuario(text));
            ValueOrUnreadable(() => RecordJson.ReadInvitacionesList(text));
            // This reader takes bytes, so a lone surrogate in the text reaches it as the
            // replacement character that the UTF-8 encoder puts in its place.
            ValueOrUnreadable(() => RecordJson.ReadInvitaciones(Encoding.UTF8.GetBytes(text)));
        }, iter: Iterations);
    }

    [Fact]
    public void A_list_the_scan_accepts_has_only_records_that_read_and_the_scan_accepts_what_the_whole_reader_does()
    {
        // Works on bytes because the scan does; a fifth of the samples are purely random and often
        // not valid UTF-8.
        Gen.Frequency((8, JsonLike.Select(Encoding.UTF8.GetBytes)), (2, Gen.Byte.Array[0, 160])).Sample(bytes =>
        {
            // Stays null when the read throws, so null stands for "refused" in the comparisons
            // below.
            RecordList? scanned = null;
            ValueOrUnreadable(() => scanned = RecordList.Read(bytes));
            if (scanned != null)
            {
                // A row may be made from any record at any time: none may fail then.
                for (var i = 0; i < scanned.Count; i++)
                    _ = scanned.Read(i);
            }

            // Decoding bad bytes would put replacement characters in the text, and the two readers
            // would no longer be judging the same input. The check that accepted records can be
            // read has already run by now.
            if (!IsUtf8(bytes)) return;
            List<Invitaciones>? whole = null;
            ValueOrUnreadable(() => whole = RecordJson.ReadInvitacionesList(Encoding.UTF8.GetString(bytes)));
            // Acceptance must agree both ways: a list refused by one reader and taken by the other
            // fails, even if its records look fine.
            Assert.True((scanned != null) == (whole != null),
                $"scan {(scanned != null ? "accepts" : "refuses")}, whole reader {(whole != null ? "accepts" : "refuses")}");
            if (scanned == null || whole == null) return;
            // Equal counts come first, so the loop can pair the records by index without running
            // past the end of either list.
            Assert.Equal(whole.Count, scanned.Count);
            for (var i = 0; i < whole.Count; i++)
                Assert.Equal(Written(whole[i]), Written(scanned.Read(i)));
        }, iter: Iterations, print: bytes => Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void Every_typed_answer_of_the_service_layer_is_a_kind_for_any_status_and_body()
    {
        // One client serves the whole run, and each sample replaces its Next outcome before making
        // a call.
        var client = new ScriptedClient();
        using var scratch = new ScratchFolder();
        // Disposal runs in reverse order, so the store is closed before the folder that holds it
        // is disposed.
        using var store = PreferenceStore.Open(Path.Combine(scratch.Path, "store"), PrefKeys.Protected, new MemoryDebugLog());
        var api = AccountAt.Api(Services(client, store), "http://127.0.0.1:9");
        // The async lambdas turn each call's own answer type into object; a Task of one type
        // cannot be converted to a Task of another, so the calls could not share an array without
        // them. A call added here is picked up by the index generator below.
        var calls = new Func<Task<object>>[]
        {
            async () => await api.DiscoverService("http://127.0.0.1:9/api/GetIP", "ana@example.cl"),
            async () => await api.Token("ana@example.cl", "clave"),
            async () => await api.Profile(),
            async () => await api.ChangePassword("ana@example.cl", "nueva"),
            async () => await api.RecoveryCode("ana@example.cl"),
            async () => await api.ResetPassword("ana@example.cl", 123456, "nueva-clave"),
            async () => await api.OpenGate("Acceso Principal", "1"),
            async () => await api.IncomingRequests(),
            async () => await api.AnswerRequest("http://127.0.0.1:9", "7", true),
            async () => await api.PushRegistration("http://127.0.0.1:9", "a;b;c"),
            async () => await api.RegisterInvitation(new Invitaciones { Nombre = "Ana" }),
            async () => await api.RegisterPhoto("Empresa", "doc.png", [1, 2, 3]),
            async () => await api.Visits(null),
            async () => await api.Visits("ana"),
            async () => await api.DeleteVisit("11111111-1"),
            async () => await api.Feed(),
        };
        // Half the draws come from the listed codes, so the common ones turn up often, and half
        // from the full range of 100 to 599.
        var status = Gen.OneOf(Gen.OneOf(200, 201, 204, 299, 304, 400, 401, 403, 404, 500, 503), Gen.Int[100, 599]);
        // Runs on one thread because all samples share the client: in parallel, one sample could
        // replace Next between another's setting it and its call.
        Gen.Select(status, AnyText, Gen.Int[0, calls.Length - 1]).Sample((code, text, call) =>
        {
            // Redirect codes count as answered: 304 is not failed and has no error text, while 404
            // is failed with "404 Error".
            var failed = code is < 200 or > 399;
            client.Next = new Outcome(failed, code, text, failed ? $"{code} Error" : null);
            // The sampling callback is synchronous, so the call is waited for here. This form of
            // waiting rethrows the call's own exception without wrapping it, which keeps the
            // failure report readable.
            var answer = calls[call]().GetAwaiter().GetResult();
            Assert.NotNull(answer);
        }, iter: Iterations, threads: 1);
    }

    /// <summary>
    /// Swallows only JsonException; any other exception passes through and fails the sample. A
    /// caller that needs the value assigns it to a captured variable inside the action.
    /// </summary>
    private static void ValueOrUnreadable(Action read)
    {
        try
        {
            read();
        }
        catch (JsonException)
        {
            // The reader's own "unreadable".
        }
    }

    /// <summary>
    /// Uses a strict decoder, since Encoding.UTF8 replaces invalid bytes silently and would never
    /// report them.
    /// </summary>
    private static bool IsUtf8(byte[] bytes)
    {
        try
        {
            _ = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    /// <summary>
    /// Records are compared by the JSON written for them, and a null entry in a list becomes the
    /// text "null", so it matches only another null.
    /// </summary>
    private static string Written(Invitaciones? record) => record == null ? "null" : RecordJson.Write(record);

    /// <summary>
    /// Builds the app's services around the given client and store, with test doubles for the share
    /// sheet, notifications, surface and exit. The frame loop and the services share one log.
    /// </summary>
    private static AppServices Services(IServiceClient client, IPreferenceStore store)
    {
        var log = new MemoryDebugLog();
        return new AppServices
        {
            Store = store,
            Client = client,
            Log = log,
            Frames = new FrameLoop(new ManualClock(new DateTime(2026, 12, 22, 10, 30, 0)), log),
            Settings = new AppSettings { DiscoveryUrl = "http://127.0.0.1:9/api/GetIP" },
            ShareSheet = new RecordingShareSheet(),
            Notifications = new FakeNotificationService(),
            Surface = new HeadlessSurface(),
            Exit = new RecordingExit(),
            CacheFolder = Path.GetTempPath(),
        };
    }

    /// <summary>Answers every request with the outcome the property chose.</summary>
    private sealed class ScriptedClient : IServiceClient
    {
        /// <summary>
        /// The starting failure is only a placeholder, since each sample sets its own outcome
        /// before calling.
        /// </summary>
        public Outcome Next { get; set; } = Outcome.Failure("none");

        /// <summary>
        /// The task is already complete when returned, so waiting for it does not block the
        /// sampling thread.
        /// </summary>
        public Task<Outcome> SendAsync(ServiceRequest request, CancellationToken cancellationToken = default) => Task.FromResult(Next);

        /// <summary>
        /// Hands out a copy of the outcome with the same values, inside an answer whose other parts
        /// are null.
        /// </summary>
        public Task<OpenAnswer> OpenAsync(ServiceRequest request, CancellationToken cancellationToken = default) =>
            Task.FromResult(new OpenAnswer(Next with { }, null, null, null));
    }
}
